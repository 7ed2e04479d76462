/*
 * Assembles the results screen under an inactive root and returns its ScoreAttackResults, whose
 * object the scene builder gives to the game controller. ResultsFigures fills the labels each time
 * the screen is enabled, so the game's record must be written before the screen is shown.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;

namespace Zintero.Game.Scenes;

/// <summary>
/// The one-player results screen: the game's score and time (and best score, in time attack) over
/// play-again and quit, hidden until the game controller shows it.
/// </summary>
public static class ResultsScreen
{
    public const string Name = "ScoreAttackResults";

    public static ScoreAttackResults Build(Transform canvas, bool showBest)
    {
        var root = Ui.Cover(canvas, Name);
        // Built hidden, so its components first wake when the results are shown.
        root.SetActive(false);
        // Created before the buttons, which take its PlayAgain and Quit methods as their actions.
        var results = root.AddComponent<ScoreAttackResults>();
        root.AddComponent<ButtonLock>();
        Ui.Backdrop(root.transform, "Shade", new Color(0, 0, 0, 0.55f), blocksClicks: true);
        Ui.Panel(root.transform, "Panel", Vector2.zero, new Vector2(760, 680), Palette.Panel with { a = 0.95f }, cornerRadius: 40);
        Ui.Label(root.transform, "Title", "GAME OVER", new Vector2(0, 235), new Vector2(700, 120), 84, Palette.Title, bold: true);

        // Added while the root is inactive, so its OnEnable waits until the label fields below are
        // set; the texts given here are then replaced.
        var figures = root.AddComponent<ResultsFigures>();
        Ui.Label(root.transform, "ScoreCaption", "SCORE", new Vector2(-170, 145), new Vector2(320, 50), 34, Palette.TextDim, bold: true);
        Ui.Label(root.transform, "TimeCaption", "TIME", new Vector2(170, 145), new Vector2(320, 50), 34, Palette.TextDim, bold: true);
        figures.score = Ui.Label(root.transform, "Score", "0", new Vector2(-170, 85), new Vector2(320, 80), 68, Palette.TextLight, bold: true);
        figures.time = Ui.Label(root.transform, "Time", "00:00", new Vector2(170, 85), new Vector2(320, 80), 68, Palette.TextLight, bold: true);
        // Without a best score the field stays null, and ResultsFigures skips it.
        if (showBest)
            figures.best = Ui.Label(root.transform, "Best", "BEST 0", new Vector2(0, 15), new Vector2(600, 50), 36, Palette.Title, bold: true);

        var playAgain = Ui.Button(root.transform, "PlayAgainButton", "PLAY AGAIN", new Vector2(0, -95), new Vector2(520, 110),
            Palette.TimeAttack, results.PlayAgain);
        Ui.Button(root.transform, "QuitButton", "QUIT", new Vector2(0, -235), new Vector2(520, 110),
            Palette.Neutral, results.Quit);
        Ui.Scope(root, first: playAgain);
        return results;
    }
}
