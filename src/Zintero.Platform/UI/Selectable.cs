namespace Zintero.Platform.UI;

/// <summary>A control that takes pointer presses, and the keyboard focus, when interactable.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;

    protected Selectable()
    {
        hitRole = HitRole.Control;
        isHitTarget = true;
    }

    /// <summary>True when this control and every canvas group above it accept input.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && (!g.interactable || !g.blocksRaycasts)) return false;
        }
        return true;
    }

    protected internal virtual void OnPointerDown(Vector2 world) { }
    protected internal virtual void OnDrag(Vector2 world) { }
    protected internal virtual void OnPointerClick() { }

    /// <summary>Return, Space or the pad's south button while this control has the focus.</summary>
    protected internal virtual void OnSubmit() => OnPointerClick();

    /// <summary>← (−1) or → (+1) while this control has the focus; true when the control used it.</summary>
    protected internal virtual bool OnMoveKey(int direction) => false;
}
