using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Harness;

/// <summary>The pattern every scenario follows: boot a scene, act, step, assert.</summary>
public class HarnessExampleTests
{
    [Fact]
    public void Menu_shows_title_and_three_modes_and_a_button_asks_for_its_scene()
    {
        // A returning player: named, consent given, tutorial seen.
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: h =>
        {
            h.Engine.Store.SetString(PlayerRecord.PlayerName, "Marble");
            h.Engine.Store.SetString(PlayerRecord.AcceptedPolicy, "YES");
            h.Engine.Store.SetInt(PlayerRecord.PlayedTutorialBefore, 1);
        });

        var title = host.FindByName("Title")!.GetComponent<Text>()!;
        Assert.Equal("ZINTERO", title.text);
        var captions = host.FindByName("Modes")!.GetComponentsInChildren<Button>().Select(b => b.GetComponentInChildren<Text>()!.text).ToList();
        Assert.Equal(["VERSUS", "TIME ATTACK", "ENDURANCE"], captions);

        // A click is a press and a release over the same button.
        var loaded = new List<string>();
        host.Engine.RegisterScene(SceneNames.OnePlayer, _ => loaded.Add(SceneNames.OnePlayer));
        host.Click(host.FindByName("TimeAttackButton")!);

        Assert.Equal([SceneNames.OnePlayer], loaded);
        Assert.Equal(SceneNames.OnePlayer, host.Engine.ActiveScene);
    }
}
