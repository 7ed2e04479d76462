namespace Zintero.Game.Online;

/// <summary>
/// The login message panel: it slides down from above the top edge, holds for
/// <see cref="downTime"/> seconds and slides back up.
/// </summary>
public class ChillConnectLoginPopdown : Component
{
    public const float kSlideSpeed = 1000f;
    public const float kDownPosition = -250f;

    public Transform? r;
    public Text? headerText;
    public Text? infoText;
    public float downTime = 5f;
    /// <summary>-1 idle, 0 sliding down, 1 holding, 2 sliding back up.</summary>
    public int popDownPhase = -1;
    public float timeDown;

    public void init(string head, string mes)
    {
        popDownPhase = 0;
        if (headerText is not null) headerText.text = head;
        if (infoText is not null) infoText.text = mes;
    }

    protected override void Update()
    {
        if (r is null) return;
        var p = r.anchoredPosition;
        switch (popDownPhase)
        {
            case 0:
                p.y = Mathf.Max(kDownPosition, p.y - kSlideSpeed * Time.deltaTime);
                r.anchoredPosition = p;
                if (p.y <= kDownPosition)
                {
                    popDownPhase = 1;
                    timeDown = Time.time + downTime;
                }
                break;
            case 1:
                if (Time.time > timeDown) popDownPhase = 2;
                break;
            case 2:
                p.y = Mathf.Min(0, p.y + kSlideSpeed * Time.deltaTime);
                r.anchoredPosition = p;
                if (p.y >= 0) popDownPhase = -1;
                break;
        }
    }
}
