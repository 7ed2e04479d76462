using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Platform;

namespace Zintero.Game.Scenes;

/// <summary>The one-player results screen: a panel with play-again and quit, hidden until the game controller shows it.</summary>
public static class ResultsScreen
{
    public const string Name = "ScoreAttackResults";

    public static ScoreAttackResults Build(Transform canvas)
    {
        var root = Ui.Node(canvas, Name, new Vector2(960, 540), new Vector2(1920, 1080));
        var results = root.AddComponent<ScoreAttackResults>();
        Ui.Panel(root.transform, "Shade", Vector2.zero, new Vector2(1920, 1080), new Color(0, 0, 0, 0.55f), blocksClicks: true);
        Ui.Panel(root.transform, "Panel", Vector2.zero, new Vector2(760, 520), Palette.Panel, cornerRadius: 40);
        Ui.Label(root.transform, "Title", "GAME OVER", new Vector2(0, 150), new Vector2(700, 120), 84, Palette.Title, bold: true);
        Ui.Button(root.transform, "PlayAgainButton", "PLAY AGAIN", new Vector2(0, -10), new Vector2(520, 110),
            Palette.TimeAttack, results.PlayAgain);
        Ui.Button(root.transform, "QuitButton", "QUIT", new Vector2(0, -150), new Vector2(520, 110),
            Palette.Neutral, results.Quit);
        root.SetActive(false);
        return results;
    }
}
