namespace Zintero.Game.Rewards;

/// <summary>
/// The achievement pop-down (tag "AchievementPD"): it drops from the top edge with the badge, title
/// and description of one achievement, holds, and rises back.
/// </summary>
public class AchievementPopdownControl : Component
{
    public const float kSlideSpeed = 1000f;
    public const float kDownY = -250f;
    public const float kHoldSeconds = 2f;

    public Transform? r;
    public Sprite?[] badges = [];
    public Sprite?[] badgeOverlays = [];
    public string[] headers = [];
    public string[] info = [];
    public Image? badgeImage, badgeOverlayImage;
    public Text? headerText, infoText;
    /// <summary>−1 idle, 0 sliding down, 1 holding, 2 sliding back up.</summary>
    public int popDownPhase = -1;
    public float timeDown;

    /// <summary>Fills the pop-down for achievement <paramref name="a"/> and starts it from where it is.</summary>
    public void initAchievementPopdown(int a)
    {
        popDownPhase = 0;
        if (badgeImage != null) badgeImage.sprite = At(badges, a);
        var overlay = At(badgeOverlays, a);
        if (badgeOverlayImage != null)
        {
            badgeOverlayImage.sprite = overlay;
            badgeOverlayImage.gameObject.SetActive(overlay is not null);
        }
        if (headerText != null) headerText.text = At(headers, a) ?? "";
        if (infoText != null) infoText.text = At(info, a) ?? "";
    }

    private static T? At<T>(T?[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;

    protected override void Update()
    {
        var panel = r ?? transform;
        var p = panel.anchoredPosition;
        switch (popDownPhase)
        {
            case 0:
                p.y = MathF.Max(kDownY, p.y - kSlideSpeed * Time.deltaTime);
                if (p.y <= kDownY)
                {
                    popDownPhase = 1;
                    timeDown = Time.time + kHoldSeconds;
                }
                break;
            case 1:
                if (Time.time > timeDown) popDownPhase = 2;
                break;
            case 2:
                p.y = MathF.Min(0, p.y + kSlideSpeed * Time.deltaTime);
                if (p.y >= 0) popDownPhase = -1;
                break;
            default:
                return;
        }
        panel.anchoredPosition = p;
    }
}
