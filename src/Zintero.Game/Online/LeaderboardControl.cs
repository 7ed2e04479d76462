namespace Zintero.Game.Online;

/// <summary>The leaderboard page's scene references (tag "Leaderboard"); the hub writes the rows.</summary>
public class LeaderboardControl : Component
{
    public const int kRows = 10;

    public Text?[] positions = [];
    public Text?[] names = [];
    public Text?[] scores = [];
    /// <summary>One backing per row, lit on the player's own row.</summary>
    public Image?[] rowMarks = [];
    public GameObject? previousButton, nextButton;
    public GameObject? leaderBoard;

    public void Close()
    {
        if (leaderBoard != null) leaderBoard.SetActive(false);
    }
}
