using System.Globalization;
using Zintero.Game.Flow;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;

namespace Zintero.Game.Online;

// The global leaderboard: every finished game's score posted, and pages of ten rows fetched from
// service pages of twenty. Each reply is handled with the request it answers, so fast paging never
// writes one page's rows under another's numbers; a reply for a page no longer wanted is dropped.
public partial class GameCentre
{
    public const int kServicePageSize = 20;

    public event Action<IReadOnlyList<LeaderboardEntry>> OnLeaderboardRefreshed = static _ => { };
    public event Action OnScorePosted = static () => { };
    public LeaderboardControl? leaderBoardControl;
    public int leaderboardPage = 1;
    public string LEADERBOARD_KEY = "ZINTERO_LEADERBOARD";
    public bool getNextButtonStatus;
    public bool getNextScoresCount;
    public int pageDisplaying = 1;

    private int _fetchSerial;
    private int _displaySerial;
    private int _lookAheadSerial;

    /// <summary>The client leaderboard requests go through; the account's own when not set.</summary>
    public IBackendClient? leaderboardClient;

    private IBackendClient LeaderboardClient => leaderboardClient ?? LookUpAccountSystem()?.m_chilliConnect ?? engine.Backend;

    // The menu's leaderboard buttons: the page, then a look-ahead that decides the next-page button.
    partial void ShowLeaderboardPage(int page)
    {
        getNextLeaderboard();
        showLeaderboard(page);
    }

    /// <summary>Asks for a look-ahead after the next display fetch, which decides the next-page button.</summary>
    public void getNextLeaderboard() => getNextButtonStatus = true;

    /// <summary>Fetches display page <paramref name="page"/> (from 1) and shows it.</summary>
    public void showLeaderboard(int page) => Fetch(page, lookAhead: false);

    // The kind of fetch is the caller's, not read back from the flag: a page asked for while a
    // look-ahead is in flight is still a page to show.
    private void Fetch(int page, bool lookAhead)
    {
        page = Math.Max(1, page);
        leaderBoardControl = FindLeaderboard();
        var fetch = new LeaderboardFetch(page, lookAhead, !lookAhead && getNextButtonStatus, ++_fetchSerial);
        leaderboardPage = page;
        if (lookAhead) _lookAheadSerial = fetch.Serial;
        else
        {
            getNextScoresCount = false;
            pageDisplaying = page;
            _displaySerial = fetch.Serial;
            // A new display fetch supersedes any look-ahead still in flight.
            _lookAheadSerial = 0;
            getNextButtonStatus = false;
        }
        SetButtons(previous: false, next: false);
        LeaderboardClient.GetLeaderboardScores(LEADERBOARD_KEY, (page + 1) / 2,
            response => OnLeaderboardFetched(response, fetch),
            e =>
            {
                Debug.LogError(e.Description);
                if (fetch.LookAhead && fetch.Serial == _lookAheadSerial) getNextScoresCount = false;
                if (!fetch.LookAhead && fetch.Serial == _displaySerial) getNextScoresCount = false;
            });
    }

    /// <summary>Shows the page after the one on screen, and whether there is one after that.</summary>
    public void showNextPage()
    {
        getNextLeaderboard();
        showLeaderboard(pageDisplaying + 1);
    }

    /// <summary>Shows the page before the one on screen (the first stays the first).</summary>
    public void showPreviousPage()
    {
        getNextLeaderboard();
        showLeaderboard(Math.Max(1, pageDisplaying - 1));
    }

    public void OnLeaderboardFetched(LeaderboardPage response, LeaderboardFetch fetch)
    {
        bool current = fetch.LookAhead ? fetch.Serial == _lookAheadSerial : fetch.Serial == _displaySerial;
        if (!current)
        {
            Debug.Log("Leaderboard reply for page " + fetch.Page + " dropped: that page is no longer wanted");
            return;
        }
        Debug.Log("response size = " + response.PageSize);
        var entries = response.Entries;
        OnLeaderboardRefreshed(entries);
        leaderBoardControl = FindLeaderboard();
        int n = entries.Count;
        int offset = fetch.Page % 2 == 1 ? 0 : LeaderboardControl.kRows;
        int rows = Math.Clamp(n - offset, 0, LeaderboardControl.kRows);
        var control = leaderBoardControl;

        if (!fetch.LookAhead)
        {
            Debug.Log("Page displaying = " + pageDisplaying);
            pageDisplaying = fetch.Page;
            string me = PlayerPrefs.GetString(PlayerRecord.PlayerName);
            for (int j = 0; j < LeaderboardControl.kRows; j++)
            {
                var e = j < rows ? entries[offset + j] : null;
                if (e is not null)
                {
                    Debug.Log("scores = " + e.UserName + "  " + e.Score);
                    Debug.Log("scores = " + e.DisplayName + "  " + e.Score);
                }
                if (control == null) continue;
                SetText(control.positions, j, e is null ? "" : (j + 10 * fetch.Page - 9).ToString(CultureInfo.InvariantCulture) + ".");
                SetText(control.names, j, e?.UserName ?? "");
                SetText(control.scores, j, e is null ? "" : e.Score.ToString(CultureInfo.InvariantCulture));
                if (j < control.rowMarks.Length && control.rowMarks[j] != null)
                    control.rowMarks[j]!.gameObject.SetActive(e is not null && me.Length > 0 && e.UserName == me);
            }
        }
        else if (control != null && control.nextButton != null)
            control.nextButton.SetActive(fetch.Page % 2 == 1 ? n >= 1 : n > LeaderboardControl.kRows);

        if (control != null && control.previousButton != null) control.previousButton.SetActive(pageDisplaying > 1);
        Debug.Log("Leaderboard Refreshed");
        if (control != null && control.leaderBoard != null) control.leaderBoard.SetActive(true);

        if (fetch.FollowWithLookAhead)
        {
            getNextScoresCount = true;
            Fetch(fetch.Page + 1, lookAhead: true);
        }
        else if (fetch.LookAhead) getNextScoresCount = false;
    }

    /// <summary>Posts a finished game's score.</summary>
    public void updateLeaderboardScore(int score)
    {
        Debug.Log("update leaderboard score");
        LeaderboardClient.AddLeaderboardScore(LEADERBOARD_KEY, score, OnScoreAdded, e => Debug.LogError(e.Description));
    }

    public void OnScoreAdded(ScorePosted response)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Player's high score {0}. Player is {1}/{2} on global leaderboard",
            response.Score, response.GlobalRank, response.GlobalTotal));
        OnScorePosted();
    }

    private LeaderboardControl? FindLeaderboard() =>
        engine.FindWithTag(Tags.Leaderboard)?.GetComponent<LeaderboardControl>();

    private void SetButtons(bool previous, bool next)
    {
        var control = leaderBoardControl;
        if (control == null) return;
        if (control.previousButton != null) control.previousButton.SetActive(previous);
        if (control.nextButton != null) control.nextButton.SetActive(next);
    }

    private static void SetText(Text?[] texts, int i, string value)
    {
        if (i < texts.Length && texts[i] != null) texts[i]!.text = value;
    }
}
