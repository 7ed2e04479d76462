namespace Zintero.Platform.UI;

/// <summary>Something drawn in its object's rectangle. A raycast target stops clicks reaching what is under it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    private bool _raycastTarget;

    protected Graphic() { hitRole = HitRole.Graphic; }

    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            _raycastTarget = value;
            isHitTarget = value;
            if (value) attachedObject?.MarkHitBelow(HitRole.Graphic);
        }
    }
}
