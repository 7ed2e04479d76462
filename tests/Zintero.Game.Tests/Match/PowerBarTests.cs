/*
 * Follows a versus game's power bars from filling to the end of the attacks they launch at the
 * other board. A bar gains steps, draws an attack when it is full, waits a short trigger delay,
 * and then turns on an overlay and a timed state on the opposing PlayerManager, which passes it on
 * to its spawner and marbles. Tests queue the draw first to choose the attack, then fill the bar
 * and step the host past the delay. Some skip the bar and call the manager's play methods directly
 * to control the timing.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

/// <summary>The power bars of the versus scene and the attacks they fire at the other board.</summary>
public class PowerBarTests
{
    private static void Fill(PowerBar bar, int steps)
    {
        for (int i = 0; i < steps; i++) bar.IncreaseBar();
    }

    /// <summary>Fills the human's bar with the attack drawn as given and waits past the trigger delay.</summary>
    private static void Fire(VersusGame game, Attacks attack)
    {
        // The draw has to be waiting before the bar fills, or the attack would be a random one.
        // Five steps of 20 then reach the full 100.
        game.Host.Random.QueueInts((int)attack);
        Fill(game.HumanBar, 5);
        game.Host.StepSeconds(0.12f);
    }

    [Fact]
    public void Five_steps_fill_the_bar_and_steps_while_the_attack_is_pending_are_lost()
    {
        var game = new VersusGame().Started();
        var bar = game.HumanBar;
        Fill(bar, 4);
        Assert.Equal(80, bar.currentValue);
        Assert.Equal(0.8f, bar.bar!.fillAmount, 3);
        Assert.False(bar.effectTriggeredThisFrame);

        game.Host.Random.QueueInts((int)Attacks.Obscure);
        // The first of these steps reaches 100 and sets off the attack, the second lifts the value
        // to 120. The overlay stays off until the trigger delay has passed.
        Fill(bar, 2);
        Assert.Equal(120, bar.currentValue);
        Assert.True(bar.effectTriggeredThisFrame);
        Assert.False(bar.obscureOpponent!.gameObject.activeSelf);

        game.Host.StepSeconds(0.12f);
        // The reset goes to 0 and not to the 20 above full, so the extra step gives no start on
        // the next attack.
        Assert.Equal(0, bar.currentValue);
        Assert.Equal(0f, bar.bar.fillAmount);
        Assert.False(bar.effectTriggeredThisFrame);
        Assert.True(bar.obscureOpponent.gameObject.activeSelf);
        // The overlay covers the computer's board.
        Assert.Same(game.Computer.boardReference!.transform, bar.obscureOpponent.transform.parent);
    }

    [Fact]
    public void A_bad_marble_beside_k_cleared_members_fills_the_bar_k_steps()
    {
        var game = new VersusGame().Started();
        var board = game.Human.boardReference!;
        // The bad marble at (0, 1) touches two reds; the one at (4, 2) touches one.
        var cells = new[] { "RRRRK.", "KR...." };
        // The first string is the upper row: with two strings, i = 0 goes to row 2 and i = 1 to
        // row 1. Dots are left empty.
        for (int i = 0; i < cells.Length; i++)
            for (int x = 0; x < cells[i].Length; x++)
                if (cells[i][x] != '.') game.Host.PlaceMarble(TwoBoardFixture.Player.Colour(cells[i][x]), cells.Length - i, x, board);
        game.Human.SetCollectionObjects();
        // Single also asserts that the five reds form one group.
        var reds = game.Human.GetCollectionObjects().Single(g => g.GetColour() == TileID.Red);

        game.Human.DestroyAttachedBadMarbles(reds);

        // Each bad marble adds one step per red it touches: 2 + 1 = 3 steps of 20 make 60.
        Assert.Equal(60, game.HumanBar.currentValue);
    }

    [Fact]
    public void Freeze_holds_every_marble_on_the_other_board_for_the_freeze_clip_and_no_marble_made_later()
    {
        var game = new VersusGame().Started();
        var host = game.Host;
        host.StepSeconds(0.5f);
        var falling = game.ComputerSpawner.previousControlMarble!;
        Assert.Equal(VersusPanels.AttackLength, game.HumanBar.freezeAnimationTime);

        Fire(game, Attacks.Freeze);
        Assert.True(game.Computer.frozen);
        Assert.True(falling.frozen);
        // The freeze reaches the spawner's controlMarble as well as the falling
        // previousControlMarble, so both are checked.
        Assert.True(game.ComputerSpawner.controlMarble!.frozen);
        var y = falling.transform.position.y;
        host.StepSeconds(1);
        // Compared without a tolerance, because a frozen marble must not move at all in that
        // second.
        Assert.Equal(y, falling.transform.position.y);
        // The attacker's board plays on.
        Assert.False(game.HumanSpawner.previousControlMarble!.frozen);

        // Together with the second above this makes the full attack length, and the wait inside
        // Fire has already covered the trigger delay.
        host.StepSeconds(VersusPanels.AttackLength - 1);
        Assert.False(game.Computer.frozen);
        Assert.False(falling.frozen);
        Assert.False(game.HumanBar.freezeOpponent!.gameObject.activeSelf);
    }

    [Fact]
    public void Speed_up_drops_the_other_boards_pairs_at_the_bonus_speed_until_it_ends()
    {
        var game = new VersusGame().Started();
        game.Host.StepSeconds(0.5f);
        var spawner = game.ComputerSpawner;
        Fire(game, Attacks.SpeedUp);

        // The attack is visible at three levels, the manager, its spawner and the falling marble,
        // and the manager and spawner must both be reset when it ends.
        Assert.True(game.Computer.spedUp);
        Assert.True(spawner.speedUpBonusActive);
        Assert.True(spawner.previousControlMarble!.bonusSpeedTriggered);
        Assert.True(game.HumanBar.speedUpOpponent!.gameObject.activeSelf);

        game.Host.StepSeconds(VersusPanels.AttackLength);
        Assert.False(game.Computer.spedUp);
        Assert.False(spawner.speedUpBonusActive);
        Assert.False(game.HumanBar.speedUpOpponent.gameObject.activeSelf);
    }

    [Fact]
    public void Swap_exchanges_the_falling_pairs_colours_every_quarter_second_for_ten_seconds_under_one_sound()
    {
        var game = new VersusGame().Started();
        var host = game.Host;
        var bar = game.HumanBar;
        host.StepSeconds(0.5f);
        // The computer hands out no moves, so the pair falls slowly and shows its colours.
        game.AI.moveDelay = 1000;
        var control = game.ComputerSpawner.previousControlMarble!;
        // Known, different colours are needed here, since exchanging two equal ones could not be
        // seen.
        control.id = TileID.Red;
        game.ComputerSpawner.previousAttachMarble!.id = TileID.Blue;

        Fire(game, Attacks.Swap);
        Assert.True(game.Computer.swapUp);
        // A second swap while the first runs keeps the one loop going.
        host.StepSeconds(1);
        host.Random.QueueInts((int)Attacks.Swap);
        Fill(bar, 5);
        host.StepSeconds(0.12f);
        // Counts starts of the sound: a second attack that restarted the loop would make this two.
        Assert.Equal(1, host.SoundsPlayed.Count(s => s == Sounds.SwapLoop.name));
        Assert.True(bar.PlayingSwapSoundEffect);

        // Sampled between the exchanges, which the second swap put back to a fresh quarter second.
        host.StepSeconds(0.125f);
        // Samples lie one exchange apart, so each must show the other colour. Two seconds give
        // eight of them.
        var colours = new List<TileID>();
        for (int i = 0; i < 8; i++)
        {
            colours.Add(control.id);
            host.StepSeconds(0.25f);
        }
        Assert.Equal("RBRBRBRB", string.Concat(colours.Select(c => c == TileID.Red ? 'R' : 'B')));

        // Ten seconds after the first swap: its end stops the loop and ends the swap on the board.
        host.StepSeconds(6.83f);
        Assert.False(bar.PlayingSwapSoundEffect);
        Assert.False(bar.swapUpOpponent!.gameObject.activeSelf);
        Assert.False(game.Computer.swapUp);
        Assert.False(game.ComputerSpawner.swapUpBonusActive);
    }

    [Fact]
    public void Overlapping_attacks_end_freeze_first_whichever_attack_started_the_timer()
    {
        var game = new VersusGame().Started();
        var host = game.Host;
        const float D = 3f;
        // With D = 3 the speed-up's timer is due at 3 s and the freeze's at 4 s. A timer that runs
        // out ends a freeze if there is one, so at 3.05 s the freeze is over and the speed-up
        // still runs; at 4.05 s the second timer ends the speed-up.
        game.Computer.SpeedUpPlay(D);
        host.StepSeconds(1);
        game.Computer.FreezePlay(D);

        host.StepSeconds(D - 1 + 0.05f);
        // The speed-up's timer ran out first, and ended the freeze.
        Assert.False(game.Computer.frozen);
        Assert.True(game.Computer.spedUp);

        host.StepSeconds(1);
        Assert.False(game.Computer.spedUp);
        Assert.False(game.ComputerSpawner.speedUpBonusActive);
    }

    [Fact]
    public void An_attacks_time_runs_on_through_a_pause()
    {
        var game = new VersusGame().Started();
        game.Computer.FreezePlay(2f);
        PausePopUp.paused = true;
        // The pause flag is up for the whole wait, yet the two seconds still run out, so the timer
        // does not depend on it.
        game.Host.StepSeconds(2.05f);
        Assert.False(game.Computer.frozen);
    }

    [Fact]
    public void Only_the_players_bar_counts_its_attacks_and_writes_the_attack_keys()
    {
        var game = new VersusGame().Started();
        foreach (var attack in new[] { Attacks.Freeze, Attacks.Obscure, Attacks.SpeedUp })
        {
            Fire(game, attack);
            // Each round fires the same attack from the computer's bar too, which makes it visible
            // if that bar ever counted or wrote a key.
            game.Host.Random.QueueInts((int)attack);
            Fill(game.ComputerBar, 5);
            game.Host.StepSeconds(0.12f);
        }

        Assert.Equal(3, game.HumanBar.GetAttackCount());
        Assert.Equal(0, game.ComputerBar.GetAttackCount());
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.FreezeBonusTriggered));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.ObscureBonusTriggered));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.SpeedUpBonusTriggered));
        // Swap is the one attack left out of the loop, so its key has to stay at 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerRecord.SwapUpBonusTriggered));
        // Both boards felt the computer's attacks too.
        Assert.True(game.HumanBar.obscureOpponent!.gameObject.activeSelf);
        Assert.True(game.ComputerBar.obscureOpponent!.gameObject.activeSelf);

        // The attack total is written to the record when the game ends, so a board is killed and
        // one frame run before it is read.
        game.Computer.boardReference!.KillBoard();
        game.Host.Step();
        Assert.Equal(3, PlayerPrefs.GetInt(PlayerRecord.LastGame_Attacks));
    }

    [Fact]
    public void The_F_key_fires_a_swap_from_every_bar_without_filling_or_counting()
    {
        var game = new VersusGame().Started();
        DevelopmentKeys.Enabled = true;
        game.Host.PressKey(KeyCode.F);
        game.Host.Step();

        // Both managers are swapped because each bar fires at the board opposite its own.
        Assert.True(game.Computer.swapUp);
        Assert.True(game.Human.swapUp);
        Assert.True(game.HumanBar.swapUpOpponent!.gameObject.activeSelf);
        Assert.Equal(0, game.HumanBar.GetAttackCount());
        // The key goes straight to the attack, so neither the count nor the bar's value moves.
        Assert.Equal(0, game.HumanBar.currentValue);
        // The player's bar still marks the swap as fired.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerRecord.SwapUpBonusTriggered));
    }
}
