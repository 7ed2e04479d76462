/*
 * Lays out a four-page tutorial dialog under the menu's canvas and hands it over hidden in
 * menu.tutorial. Build makes one node per s_pages entry and registers it with a TutorialPages
 * component, whose NextPage and PreviousPage drive the buttons. The last page's button calls back
 * into the menu instead, first for the banner ad and then to go on to the game.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Online;

namespace Zintero.Game.Scenes;

/// <summary>The tutorial shown before the first game: a few pages, the last of which starts the game.</summary>
public static class TutorialScreen
{
    /// <summary>
    /// Order is page order: the first entry gets the name line and no BACK button, the last gets
    /// PLAY! instead of NEXT. Page numbers follow the array's length.
    /// </summary>
    private static readonly (string Title, string Body)[] s_pages =
    [
        ("WELCOME, ", "Pairs of marbles fall into your board. Slide them left and right, turn them, and drop them fast."),
        ("MATCH FOUR", "Four or more marbles of one colour touching side by side explode. Marbles above fall and can chain."),
        ("CHAIN AND ATTACK", "Every chain scores more and sends black marbles to your rival. Clearing next to black marbles fills your power bar."),
        ("DON'T OVERFLOW", "If your marbles reach the top, the game is over. Ready?"),
    ];

    public static void Build(Transform canvas, MainMenu menu)
    {
        var shade = Ui.Modal(canvas, "Tutorial", new Vector2(1300, 760), out var panel);
        var pages = shade.gameObject.AddComponent<TutorialPages>();
        for (int i = 0; i < s_pages.Length; i++)
        {
            var page = Ui.Node(panel, "Page" + (i + 1), Vector2.zero, new Vector2(1300, 760));
            var title = Ui.Label(page.transform, "Title", s_pages[i].Title, new Vector2(0, 280), new Vector2(1200, 90), 60, Palette.Title, bold: true);
            if (i == 0)
            {
                // "WELCOME, " and the player's name.
                var name = Ui.Label(page.transform, "Name", "", new Vector2(0, 200), new Vector2(1200, 70), 48, Palette.TextLight, bold: true);
                name.gameObject.AddComponent<GetPlayerNameTutorial>();
                // Replaces the title from s_pages[0], comma included, because the name stands on
                // its own line below.
                title.text = "WELCOME";
            }
            Ui.Label(page.transform, "Body", s_pages[i].Body, new Vector2(0, 30), new Vector2(1100, 240), 40, Palette.TextLight);
            Ui.Label(page.transform, "PageNumber", $"{i + 1} / {s_pages.Length}", new Vector2(0, -150), new Vector2(300, 50), 30, Palette.TextDim);
            if (i > 0) Ui.Button(page.transform, "BackButton", "BACK", new Vector2(-300, -270), new Vector2(320, 100), Palette.Neutral, pages.PreviousPage, 36);
            // Adds one forward button per page, so forwardButtons[i] belongs to pages[i]; keep
            // both lists in step.
            pages.forwardButtons.Add(i < s_pages.Length - 1
                ? Ui.Button(page.transform, "NextButton", "NEXT", new Vector2(300, -270), new Vector2(320, 100), Palette.TimeAttack, pages.NextPage, 36)
                : Ui.Button(page.transform, "PlayButton", "PLAY!", new Vector2(300, -270), new Vector2(320, 100), Palette.Endurance, () =>
                {
                    menu.reshowBannerAdAfterTutorial();
                    menu.continueToGameAfterTutorial();
                }, 40));
            pages.pages.Add(page);
        }
        // Back calls PreviousPage from the first page too, although that page has no BACK button.
        pages.focusScope = Ui.Scope(shade.gameObject, back: pages.PreviousPage);
        // Needs the filled page list, so it comes after the loop.
        pages.ShowPage(0);
        shade.gameObject.SetActive(false);
        menu.tutorial = shade.gameObject;
    }
}
