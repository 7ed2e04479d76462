namespace Zintero.Platform.Core;

/// <summary>A transform's own placement (not its parent or children), as a template left it.</summary>
internal readonly record struct TransformState(
    Vector3 Anchored, Vector2 AnchorMin, Vector2 AnchorMax, bool HasAnchors,
    Vector3 LocalScale, float LocalRotation, Vector2 SizeDelta, Vector2 Pivot);
