using Zintero.Game.Flow;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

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
        // Forgets the first load, so that the list holds only what the click causes.
        loads.Clear();

        // The buttons are locked for a moment after the screen appears.
        host.StepSeconds(ButtonLock.kLockTime);
        host.Click(host.FindByName(button)!);

        Assert.Equal([next], loads);
        Assert.Equal(next, host.Engine.ActiveScene);
    }

    [Fact]
    public void The_results_screen_ignores_presses_for_a_moment_after_it_appears()
    {
        var host = GameHarness.Boot(SceneNames.OnePlayer);
        // The screen is still inactive at this point, so it is looked up by walking the transforms
        // from the roots.
        var results = host.Engine.Roots.SelectMany(Descendants).First(o => o.name == ResultsScreen.Name);
        // A press on the board just before the screen appears, released over a button once it shows.
        var button = results.GetComponentsInChildren<Button>(includeInactive: true).First();
        var at = button.transform.WorldRect().center;
        host.NextInput.mousePosition = at;
        host.NextInput.mouseDown = host.NextInput.mouseHeld = true;
        host.Step();
        results.SetActive(true);
        host.NextInput.mouseHeld = false;
        host.NextInput.mouseUp = true;
        int clicks = 0;
        // The listener is in place before the release is processed, so a click let through by
        // mistake would be counted.
        button.onClick.AddListener(() => clicks++);
        host.Step();
        Assert.Equal(0, clicks);

        // A fresh click while locked does nothing; after the lock it presses.
        host.Click(button.gameObject);
        Assert.Equal(0, clicks);
        host.StepSeconds(ButtonLock.kLockTime);
        host.Click(button.gameObject);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Yields the root first and then its children depth first, whether they are active or not.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject root) =>
        root.transform.children.SelectMany(c => Descendants(c.gameObject)).Prepend(root);
}
