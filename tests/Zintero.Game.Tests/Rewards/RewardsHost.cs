using Zintero.Game.Online;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Rewards;

/// <summary>The main menu booted with the online hub beside it, as the game runs after its first scene.</summary>
public static class RewardsHost
{
    public static HeadlessHost Boot(Action<HeadlessHost>? beforeLoad = null)
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: h =>
        {
            GameHarness.ReturningPlayer(h);
            beforeLoad?.Invoke(h);
        });
        if (host.FindWithTag(Tags.GameCentre) == null)
        {
            var hub = new GameObject(host.Engine, "GameCentre") { tag = Tags.GameCentre };
            hub.AddComponent<GameCentre>();
            hub.AddComponent<AccountSystem>();
            Engine.DontDestroyOnLoad(hub);
        }
        host.Step(2);
        return host;
    }
}
