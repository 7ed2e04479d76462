using System.Globalization;
using Zintero.Game.Match;

namespace Zintero.Game.Flow;

/// <summary>
/// The opponent's card: a name and rank drawn around the player's own rank, with made-up points,
/// battles and wins. For show only: the computer's strength follows the player's stored rank.
/// </summary>
public class OpponentDetails : Component
{
    /// <summary>Ordinary first names to draw from; two of them occur twice.</summary>
    public readonly string[] randomNames =
    {
        "Aaron", "Abigail", "Adam", "Adrian", "Aiden", "Alice", "Amelia", "Andrew", "Anna", "Arthur", "Ava",
        "Ben", "Bella", "Caleb", "Carla", "Charlie", "Chloe", "Chris", "Clara", "Daisy", "Daniel", "David",
        "Dylan", "Eddie", "Elena", "Eli", "Ella", "Emily", "Emma", "Ethan", "Eva", "Felix", "Finn", "Fiona",
        "Frank", "Freya", "George", "Grace", "Hannah", "Harry", "Hazel", "Henry", "Holly", "Hugo", "Ian",
        "Isaac", "Isla", "Ivy", "Jack", "Jacob", "Jade", "James", "Jasmine", "Jay", "Jenny", "Jess", "Joe",
        "John", "Jonas", "Josh", "Julia", "Kate", "Katie", "Kevin", "Kim", "Kyle", "Laura", "Leah", "Leo",
        "Lily", "Lina", "Liam", "Lucy", "Luke", "Luna", "Max", "Maya", "Mia", "Mike", "Mila", "Molly",
        "Nadia", "Nathan", "Nick", "Nina", "Noah", "Nora", "Oliver", "Olivia", "Omar", "Oscar", "Owen",
        "Paul", "Penny", "Peter", "Phoebe", "Quinn", "Rachel", "Ravi", "Rita", "Robin", "Rosa", "Rose",
        "Ruby", "Ryan", "Sam", "Sara", "Sean", "Sophie", "Stella", "Steve", "Tara", "Theo", "Tom", "Tony",
        "Una", "Vera", "Victor", "Violet", "Will", "Xavier", "Yara", "Zach", "Zara", "Zoe", "Ali", "Beth",
        "Carl", "Dina", "Erin", "Gus", "Ida", "Jon", "Kai", "Lars", "Mona", "Nils", "Otto", "Sam", "Emma",
    };

    public RankBadge badge = new();
    public Text? nameComponent;
    public Text? winsComponent;
    public Text? battlesComponent;
    public Spawner? spawner;
    public string playerName = "";
    public int ranking;
    public int score;
    public int battles;
    public int wins;

    protected override void OnEnable() => SetRandomDetails(PlayerPrefs.GetInt(PlayerRecord.PlayerRank));

    public void SetRandomDetails(int playerRank)
    {
        ranking = Math.Clamp(Rng.Range(playerRank - 2, playerRank + 2), 1, RankDetails.kMaxRank);
        // Every one of the names can be drawn, the last included.
        playerName = randomNames[Rng.Range(0, randomNames.Length)];
        SetVisuals();
    }

    public void SetVisuals()
    {
        score = DrawPoints(ranking);
        badge.Show(ranking, score);
        // The two top ranks show the points alone.
        if (ranking + 1 >= RankDetails.kMaxRank && badge.pointsText != null) badge.pointsText.text = score.ToString(CultureInfo.InvariantCulture);
        if (nameComponent != null) nameComponent.text = playerName;

        battles = PlayerPrefs.GetInt(PlayerRecord.GamesPlayed) + Rng.Range(50, 100);
        if (battlesComponent != null) battlesComponent.text = battles.ToString(CultureInfo.InvariantCulture);
        wins = (int)(Rng.Range(65, 85) / 100f * battles);
        if (winsComponent != null) winsComponent.text = wins.ToString(CultureInfo.InvariantCulture);
        if (spawner != null) spawner.SetPlayerName(playerName);
    }

    /// <summary>
    /// Points inside the rank's own range: up to 85 % of the way to the next threshold, or for the
    /// two top ranks up to 490,000 above their own threshold.
    /// </summary>
    public static int DrawPoints(int rank)
    {
        var values = RankDetails.rankValues;
        if (rank + 1 < RankDetails.kMaxRank)
        {
            int c = Rng.Range(0, 85);
            return (int)(values[rank] + c / 100.0 * (values[rank + 1] - values[rank]));
        }
        int top = Rng.Range(0, 50);
        return (int)(values[rank] + top / 100.0 * 1_000_000);
    }

    public string GetPlayerName() => playerName;
    public int GetRanking() => ranking;
    public int GetScore() => score;
}
