/*
 * Builds the rankings page once, hidden, and hands its parts to a LeaderboardControl that other
 * code then drives. The tagged root carries the control and is left active, while only its child
 * page is switched off. The row texts start empty, so nothing shows until they are filled. The
 * paging buttons reach the online hub by tag at click time, whereas closing goes straight to the
 * control.
 */
using Zintero.Game.Content;
using Zintero.Game.Online;

namespace Zintero.Game.Scenes;

/// <summary>The leaderboard page (tag "Leaderboard"): ten rows of rank, name and score, with paging buttons.</summary>
public static class LeaderboardLayout
{
    public const float RowHeight = 64f;

    public static LeaderboardControl Panel(Transform canvas)
    {
        var root = Ui.Cover(canvas, "Leaderboard");
        root.tag = Tags.Leaderboard;
        var control = root.AddComponent<LeaderboardControl>();
        var page = Ui.Cover(root.transform, "Page");
        control.leaderBoard = page;
        Ui.Backdrop(page.transform, "Shade", new Color(0.02f, 0, 0.08f, 0.7f), blocksClicks: true);
        var frame = Ui.DialogFrame(page.transform, "Frame", new Vector2(1200, 1000), Palette.Title);
        Ui.Label(frame.transform, "Title", "RANKINGS", new Vector2(0, 430), new Vector2(900, 80), 64, Palette.Title, bold: true);
        Ui.Label(frame.transform, "RankCaption", "RANK", new Vector2(-430, 355), new Vector2(200, 40), 28, Palette.TextDim, TextAnchor.MiddleRight, bold: true);
        Ui.Label(frame.transform, "NameCaption", "PLAYER", new Vector2(-80, 355), new Vector2(440, 40), 28, Palette.TextDim, TextAnchor.MiddleLeft, bold: true);
        Ui.Label(frame.transform, "ScoreCaption", "SCORE", new Vector2(400, 355), new Vector2(260, 40), 28, Palette.TextDim, TextAnchor.MiddleRight, bold: true);

        int n = LeaderboardControl.kRows;
        // Four parallel arrays: index j in each refers to the same row, so they must keep one
        // length and order.
        control.positions = new Text?[n];
        control.names = new Text?[n];
        control.scores = new Text?[n];
        control.rowMarks = new Image?[n];
        for (int j = 0; j < n; j++)
        {
            // Rows step down 70 units, the 64 of height plus a gap of 6: row 0 sits at y 300 and
            // row 9 at -330, whose lower edge of -362 clears the buttons, which reach up to -397.
            var at = new Vector2(0, 300 - j * (RowHeight + 6));
            var row = Ui.Panel(frame.transform, "Row" + j, at, new Vector2(1100, RowHeight), new Color(1, 1, 1, j % 2 == 0 ? 0.05f : 0.09f), cornerRadius: 18);
            // The player's own row is lit and outlined.
            var mark = Ui.Panel(row.transform, "Mine", Vector2.zero, new Vector2(1100, RowHeight), Palette.Title with { a = 0.22f }, cornerRadius: 18);
            mark.outlineColor = Palette.Title;
            mark.outlineWidth = 3;
            // Hidden until this row is the player's. It is made before the labels so that it is
            // drawn behind them.
            mark.gameObject.SetActive(false);
            control.rowMarks[j] = mark;
            // Each row is centred on the frame, so these x offsets and widths match the captions
            // above; move a column in both places.
            control.positions[j] = Ui.Label(row.transform, "Position", "", new Vector2(-430, 0), new Vector2(200, 60), 38, Palette.Title, TextAnchor.MiddleRight, bold: true);
            control.names[j] = Ui.Label(row.transform, "Name", "", new Vector2(-80, 0), new Vector2(440, 60), 38, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
            control.scores[j] = Ui.Label(row.transform, "Score", "", new Vector2(400, 0), new Vector2(260, 60), 38, Palette.TextLight, TextAnchor.MiddleRight, bold: true);
        }

        control.previousButton = Ui.Button(frame.transform, "PreviousButton", "PREV", new Vector2(-400, -440), new Vector2(240, 86), Palette.Neutral,
            () => Hub()?.showPreviousPage(), fontSize: 38).gameObject;
        control.nextButton = Ui.Button(frame.transform, "NextButton", "NEXT", new Vector2(400, -440), new Vector2(240, 86), Palette.Neutral,
            () => Hub()?.showNextPage(), fontSize: 38).gameObject;
        var close = Ui.Button(frame.transform, "CloseButton", "CLOSE", new Vector2(0, -440), new Vector2(280, 86), Palette.Versus, control.Close, fontSize: 38);
        Ui.Scope(page, first: close, back: control.Close);
        // Both paging buttons start hidden, and the control holds their objects rather than the
        // Button components so that it can switch them.
        control.previousButton.SetActive(false);
        control.nextButton.SetActive(false);
        page.SetActive(false);
        return control;
    }

    /// <summary>
    /// Looked up on each click rather than kept; with no hub in the scene it gives null and the
    /// click does nothing.
    /// </summary>
    private static GameCentre? Hub() => Engine.Current.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
}
