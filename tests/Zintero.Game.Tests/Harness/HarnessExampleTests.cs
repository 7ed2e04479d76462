using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Harness;

/// <summary>The pattern every scenario follows: boot a scene, act, step, assert.</summary>
public class HarnessExampleTests
{
    [Fact]
    public void Menu_shows_title_and_three_modes_and_a_button_asks_for_its_scene()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: GameHarness.ReturningPlayer);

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
