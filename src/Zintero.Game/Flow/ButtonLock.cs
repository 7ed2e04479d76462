namespace Zintero.Game.Flow;

/// <summary>
/// Keeps the controls of a screen that opens in the middle of play locked for a moment after it
/// appears, so taps and clicks meant for the falling pair do not land on its buttons unseen. A press
/// that began before the screen appeared or while it was locked never clicks.
/// </summary>
public class ButtonLock : Component
{
    public const float kLockTime = 0.75f;

    public float lockTime = kLockTime;

    private CanvasGroup? _group;
    private float _unlockAt;

    protected override void OnEnable()
    {
        _group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.interactable = false;
        _unlockAt = Time.time + lockTime;
    }

    protected override void Update()
    {
        if (_group != null && !_group.interactable && Time.time >= _unlockAt) _group.interactable = true;
    }

    /// <summary>Ends the lock now (a screen shown for a look, not in the middle of play).</summary>
    public void Unlock()
    {
        _unlockAt = Time.time;
        if (_group != null) _group.interactable = true;
    }
}
