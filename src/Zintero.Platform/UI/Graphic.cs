namespace Zintero.Platform.UI;

/// <summary>Something drawn in its object's rectangle. A raycast target stops clicks reaching what is under it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget;

    protected Graphic() { hitRole = HitRole.Graphic; }
}
