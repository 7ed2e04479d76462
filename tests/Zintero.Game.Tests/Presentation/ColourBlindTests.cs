/*
 * Checks the colour-blind setting from two sides: that the options toggle saves it, and that
 * marbles on screen change their sprites when it changes. The first test boots the main menu twice
 * on one data folder, so the second boot shows what was saved. The second plays a one-player game
 * and compares each shown sprite with the one MarbleSprites gives for that tile and setting.
 */
using Zintero.Game.Content;
using Zintero.Game.Match;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Presentation;

public sealed class ColourBlindTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-colourblind").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_options_toggle_is_off_by_default_and_stays_on_after_a_restart()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, dataFolder: _dir, beforeLoad: GameHarness.ReturningPlayer);
        host.Click(host.FindByName("OptionsButton")!);
        host.Step();
        var toggle = host.FindByName("ColourBlindToggle")!.GetComponent<Toggle>()!;
        Assert.False(toggle.isOn);
        host.Click(toggle.gameObject);
        host.Step();
        Assert.True(ColourBlindMode.On);

        // Boots on the same folder without the beforeLoad step, so the setting can only come from
        // what the first run saved.
        var again = GameHarness.Boot(SceneNames.MainMenu, dataFolder: _dir);
        Assert.True(ColourBlindMode.On);
        again.Click(again.FindByName("OptionsButton")!);
        again.Step();
        Assert.True(again.FindByName("ColourBlindToggle")!.GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void Board_marbles_the_falling_pair_its_ghosts_and_the_next_pair_follow_the_setting_at_once()
    {
        var game = new OnePlayerGame().Released();
        // Places a black marble on the board by hand, because a resting bad marble is not among
        // the falling pair, its ghosts or the next pair.
        var resting = game.Host.Engine.Instantiate(game.Spawner.marblePrototype!, game.Board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(0, 1)), game.Spawner.marbleParent).GetComponent<Marble>()!;
        resting.SetID(TileID.Black, false, game.Board, null, null, true);
        game.Host.Step();

        (string what, Sprite? shown, TileID id)[] Shown() =>
        [
            ("resting bad marble", resting.GetSprite(), resting.id),
            ("falling control marble", game.Control.GetSprite(), game.Control.id),
            ("falling attached marble", game.Attached.GetSprite(), game.Attached.id),
            ("control ghost", game.Spawner.fakeMarbleTop!.sprite, game.Control.id),
            ("attached ghost", game.Spawner.fakeMarbleBottom!.sprite, game.Attached.id),
            ("next control marble", game.Spawner.nextMarbleBottom!.sprite, game.Spawner.controlMarble!.id),
            ("next attached marble", game.Spawner.nextMarbleTop!.sprite, game.Spawner.attachMarble!.id),
        ];

        // On, off and on again covers both directions of the switch, including a return to sprites
        // already shown once.
        foreach (bool on in new[] { true, false, true })
        {
            ColourBlindMode.On = on;
            game.Host.Step();
            // Shown is called anew on each pass, so it reads the current sprites. ReferenceEquals
            // asks for the very instance MarbleSprites.For returns, which must therefore be the
            // same for repeated calls.
            Assert.All(Shown(), s => Assert.True(ReferenceEquals(MarbleSprites.For((int)s.id, on), s.shown), $"{s.what} shows {s.shown} with symbols {(on ? "on" : "off")}"));
        }

        // A pair made while the setting is on carries its symbols from its first frame in view.
        game.Host.StepUntil(() => game.Manager.currentState == PlayerState.SpawningNewMarble, 3000);
        // Stops at the first step after spawning ends, with no further step before the check, so a
        // pair that gets its symbols a frame late fails.
        game.Host.StepUntil(() => game.Manager.currentState != PlayerState.SpawningNewMarble, 10);
        Assert.All(Shown(), s => Assert.StartsWith("marble-symbol-", s.shown!.name, StringComparison.Ordinal));
    }
}
