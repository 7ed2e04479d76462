using Zintero.Game.Flow;
using Zintero.Game.Match;

namespace Zintero.Game.Scenes;

/// <summary>
/// Set-ups that put the versus scene into a state worth a look: the card, the countdown, play with
/// an attack over a board, the banner, the results with a rank-up. Each runs once the scene's
/// objects have started.
/// </summary>
public static class VersusPreviews
{
    // Column heights of the two boards in play.
    private static readonly int[] s_playerHeights = [6, 8, 7, 9, 5, 7];
    private static readonly int[] s_computerHeights = [4, 6, 9, 8, 6, 5];

    /// <summary>The opponent's card with its play and back buttons, the search over.</summary>
    public static void Card(Engine engine)
    {
        if (engine.FindObjectOfType<VsModeFindOpponent>() is not { } search) return;
        search.startTime = -VsModeFindOpponent.kSearchDuration - 1;
        search.countStartTime = engine.time;
    }

    /// <summary>The battle-in countdown, one second in.</summary>
    public static void Countdown(Engine engine)
    {
        if (engine.FindObjectOfType<VsModeFindOpponent>() is not { } search) return;
        Card(engine);
        search.OpponentDetailsComponent?.SetActive(true);
        search.FindingOpponentComponent?.SetActive(false);
        search.PlayGame();
    }

    /// <summary>Both boards in play, a freeze over the computer's board, play held.</summary>
    public static void Attack(Engine engine)
    {
        InPlay(engine);
        var bars = engine.FindObjectsOfType<PowerBar>();
        foreach (var bar in bars)
        {
            if (bar.isAI) bar.currentValue = 60;
            else if (bar.freezeOpponent is { } overlay)
            {
                overlay.gameObject.SetActive(true);
                overlay.Play(bar.freezeAnimationState);
            }
            if (bar.bar is { } image) image.fillAmount = bar.currentValue / (float)PowerBar.kFull;
        }
        PausePopUp.paused = true;
    }

    /// <summary>The banner after the player's win.</summary>
    public static void Banner(Engine engine)
    {
        InPlay(engine);
        PausePopUp.paused = true;
        if (engine.FindObjectOfType<GameManager>()?.winLossScreen is not { } banner) return;
        banner.GetComponent<WinLoss>()?.SetText(true);
        banner.SetActive(true);
    }

    /// <summary>The results counting up past the first threshold.</summary>
    public static void RankUp(Engine engine)
    {
        InPlay(engine);
        PausePopUp.paused = true;
        engine.Store.SetString(PlayerRecord.PlayerName, "Robin");
        engine.Store.SetInt(PlayerRecord.PreviousPlayerScore, 2380);
        engine.Store.SetInt(PlayerRecord.PlayerScore, 3725);
        engine.Store.SetInt(PlayerRecord.PreviousPlayerRank, 0);
        engine.Store.SetInt(PlayerRecord.PlayerRank, 1);
        engine.Store.SetInt(PlayerRecord.LastGame_Score, 1345);
        engine.Store.SetFloat(PlayerRecord.LastGame_Time, 94);
        engine.Store.SetInt(PlayerRecord.LastGame_Chains, 3);
        engine.Store.SetInt(PlayerRecord.LastGame_Attacks, 2);
        engine.Store.SetInt(PlayerRecord.GamesPlayed, 12);
        engine.Store.SetInt(PlayerRecord.GamesWon, 7);
        var results = engine.FindObjectOfType<GameManager>()?.rewardsScreen;
        results?.SetActive(true);
        results?.GetComponent<ButtonLock>()?.Unlock();
    }

    /// <summary>The opening gone, the game started, both boards part filled.</summary>
    private static void InPlay(Engine engine)
    {
        if (engine.FindObjectOfType<VsModeFindOpponent>() is { } search) search.gameObject.SetActive(false);
        GameManager.StartGame();
        var managers = engine.FindObjectsOfType<PlayerManager>();
        foreach (var manager in managers)
        {
            Fill(engine, manager, manager.AIControlled ? s_computerHeights : s_playerHeights);
            if (manager.scoreObject is { } score) score.text = manager.AIControlled ? "850" : "1225";
        }
    }

    /// <summary>Resting marbles up to each column's height, coloured so that no two neighbours match.</summary>
    private static void Fill(Engine engine, PlayerManager manager, int[] heights)
    {
        if (manager.spawnerReference is not { board: { } board, marblePrototype: { } prototype } spawner) return;
        for (int w = 0; w < heights.Length; w++)
            for (int h = 1; h <= heights[w]; h++)
            {
                var cell = new BoardPosition(w, h);
                var marble = engine.Instantiate(prototype, board.TranslateBoardPositionIntoWorldPosition(cell), spawner.marbleParent).GetComponent<Marble>()!;
                var colour = (h + w) % 9 == 4 ? TileID.Black : (TileID)((3 * h + 2 * w) % 7);
                marble.SetID(colour, false, board, null, null, true);
                marble.SetLanded();
                marble.SetCurrentBoardPosition(cell);
                board.tiles[h, w] = marble;
            }
    }
}
