namespace Zintero.Game.Rewards;

/// <summary>
/// The pop-down that shows one medal (tag "MedalAward"): it slides in from the left edge, holds for
/// a moment and slides back out.
/// </summary>
public class MedalAwardPopup : Component
{
    public const float kSlideSpeed = 1500f;
    public const float kHiddenX = -660f;
    public const float kHoldSeconds = 1.5f;

    public Image? medalType;
    public Text? medalName;
    /// <summary>−1 hidden, 0 sliding in, 1 holding, 2 sliding out.</summary>
    public int popDownPhase = -1;
    public float timeDown;

    public void show() => popDownPhase = 0;

    public bool isShowing() => popDownPhase >= 0;

    protected override void Update()
    {
        var p = transform.anchoredPosition;
        switch (popDownPhase)
        {
            case 0:
                p.x = MathF.Min(0, p.x + kSlideSpeed * Time.deltaTime);
                if (p.x >= 0)
                {
                    timeDown = Time.time + kHoldSeconds;
                    popDownPhase = 1;
                }
                break;
            case 1:
                if (Time.time > timeDown) popDownPhase = 2;
                break;
            case 2:
                p.x = MathF.Max(kHiddenX, p.x - kSlideSpeed * Time.deltaTime);
                if (p.x <= kHiddenX) popDownPhase = -1;
                break;
            default:
                return;
        }
        transform.anchoredPosition = p;
    }
}
