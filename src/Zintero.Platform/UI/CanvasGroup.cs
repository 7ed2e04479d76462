namespace Zintero.Platform.UI;

/// <summary>Fades and locks a whole subtree: alpha multiplies drawing, interactable gates its controls.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public CanvasGroup() { hitRole = HitRole.Group; }
}
