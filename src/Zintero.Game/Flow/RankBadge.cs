using System.Globalization;

namespace Zintero.Game.Flow;

/// <summary>
/// One panel's rank badge: marble and numeral pictures, rank name, points line, progress bar and
/// the two glows. Every rank display fills itself through this, so they all read alike.
/// </summary>
public sealed class RankBadge
{
    public List<Sprite> rankMarbleImages = new();
    public List<Sprite> rankNumeralImages = new();
    public Image? marbleImage;
    public Image? numeralImage;
    public Text? rankText;
    public Text? pointsText;
    public Slider? progress;
    public GameObject? rank2Effect;
    public GameObject? rank3Effect;

    private static readonly string[] s_tierWords = { "BRONZE ", "SILVER ", "GOLD ", "PLATINUM ", "DIAMOND " };
    private static readonly string[] s_suffixes = { "I", "II", "III" };

    /// <summary>The rank's name: tier word and numeral, "DIAMOND " alone at the top rank.</summary>
    public static string RankName(int rank)
    {
        rank = Math.Clamp(rank, 0, RankDetails.kMaxRank);
        if (rank == RankDetails.kMaxRank) return s_tierWords[4];
        return s_tierWords[rank / 3] + s_suffixes[rank % 3];
    }

    /// <summary>Points and the next threshold ("P / next"), or the points alone at the top rank.</summary>
    public static string PointsLine(int rank, int points)
    {
        rank = Math.Clamp(rank, 0, RankDetails.kMaxRank);
        if (rank >= RankDetails.kMaxRank) return points.ToString(CultureInfo.InvariantCulture);
        return points + " / " + RankDetails.rankValues[rank + 1];
    }

    /// <summary>Progress through the rank, 0 to 1; full once the points pass the top threshold.</summary>
    public static float Progress(int rank, int points)
    {
        rank = Math.Clamp(rank, 0, RankDetails.kMaxRank);
        if (points > RankDetails.rankValues[RankDetails.kMaxRank]) return 1f;
        float low = RankDetails.rankValues[rank];
        float high = RankDetails.rankValues[rank + 1];
        return (points - low) / (high - low);
    }

    public void Show(int rank, int points)
    {
        rank = Math.Clamp(rank, 0, RankDetails.kMaxRank);
        if (rankText != null) rankText.text = RankName(rank);
        if (pointsText != null) pointsText.text = PointsLine(rank, points);
        if (progress != null) progress.value = Progress(rank, points);

        if (rank == RankDetails.kMaxRank)
        {
            SetMarble(5);
            if (numeralImage != null) numeralImage.gameObject.SetActive(false);
            return;
        }
        SetMarble(rank / 3 < 4 ? rank / 3 : 4);
        int step = rank % 3;
        if (numeralImage != null)
        {
            numeralImage.gameObject.SetActive(true);
            if (step < rankNumeralImages.Count) numeralImage.sprite = rankNumeralImages[step];
        }
        if (rank2Effect != null) rank2Effect.SetActive(step >= 1);
        if (rank3Effect != null) rank3Effect.SetActive(step >= 2);
    }

    private void SetMarble(int index)
    {
        if (marbleImage != null && index < rankMarbleImages.Count) marbleImage.sprite = rankMarbleImages[index];
    }
}
