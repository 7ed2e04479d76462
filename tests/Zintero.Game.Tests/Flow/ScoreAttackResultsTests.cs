using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Flow;

public class ScoreAttackResultsTests
{
    [Theory]
    [InlineData(SceneNames.OnePlayer, "PlayAgainButton", SceneNames.OnePlayer)]
    [InlineData(SceneNames.Endurance, "PlayAgainButton", SceneNames.Endurance)]
    [InlineData(SceneNames.OnePlayer, "QuitButton", SceneNames.MainMenu)]
    public void Results_buttons_reload_the_mode_or_return_to_the_menu(string scene, string button, string next)
    {
        var host = new HeadlessHost();
        var loads = new List<string>();
        foreach (var name in new[] { SceneNames.OnePlayer, SceneNames.Endurance, SceneNames.MainMenu })
        {
            var n = name;
            host.Engine.RegisterScene(n, engine =>
            {
                loads.Add(n);
                ResultsScreen.Build(Ui.Canvas(engine, "Canvas").transform, showBest: true).gameObject.SetActive(true);
            });
        }
        host.LoadScene(scene);
        host.Step();
        loads.Clear();

        host.Click(host.FindByName(button)!);

        Assert.Equal([next], loads);
        Assert.Equal(next, host.Engine.ActiveScene);
    }
}
