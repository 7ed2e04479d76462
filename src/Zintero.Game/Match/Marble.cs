using System.Collections;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;
using Zintero.Platform;

namespace Zintero.Game.Match;

/// <summary>
/// A coloured tile: a member of a falling pair steered by touch (or the computer), or a lone bad
/// marble. Turns with wall kicks, splits when one marble of the pair lands, glows in a group.
/// </summary>
public class Marble : Tile
{
    public const float kminDistanceForADrag = 50.0f;
    public const float kminDistanceForASwipe = 150.0f;
    public const float kminDistanceForATap = 20.0f;
    public const float kSwipeTime = 0.25f;

    public Image? glow;
    public List<Sprite> glowSprites = new();
    public CollectionObject? collectionObject;
    public bool isControlMarble;
    public Marble? attachedMarble;
    public Edge currentEdgeAttachedTo = Edge.Top;
    public Vector3 swipeDirection;
    public Vector3 dragDirection;
    public Vector3 touchDownPositionDrag;
    public Vector3 touchDownPositionSwipe;
    public float touchTime;
    public bool canRotate = true;

    public void SetID(TileID newID, bool isFalling, Board? board, Component? ai, Marble? marbleAttachedTo, bool isInControl)
    {
    }

    public void SwitchID(TileID newID)
    {
    }

    public Sprite? GetSprite() => backgroundImage != null ? backgroundImage.sprite : null;

    public void SetGlow(bool on)
    {
        if (glow != null) glow.gameObject.SetActive(on);
    }

    public CollectionObject? GetCollectionObject() => collectionObject;
    public void SetCollectionObject(CollectionObject? group) => collectionObject = group;
    public Edge GetCurrentEdgeAttachedTo() => currentEdgeAttachedTo;
    public void SetCurrentEdgeAttachedTo(Edge edge) => currentEdgeAttachedTo = edge;

    public override void SetFalling()
    {
        SetGlow(false);
        falling = true;
    }

    public override void SetLanded()
    {
        base.SetLanded();
    }

    public override void Bounce()
    {
        base.Bounce();
        SetGlow(false);
    }

    public override void Explode()
    {
        SetGlow(false);
        base.Explode();
    }

    public bool DragUpdate() => false;
    public bool SwipeUpdate() => false;
    public void TapUpdate() { }
    public void DragLeft(Vector3 touchPos) { }
    public void DragRight(Vector3 touchPos) { }
    public void TapLeft() { }
    public void TapRight() { }
    public void CheckBoardEdgeMovements(int direction) { }

    public IEnumerator AllowTap() { yield break; }
    public IEnumerator DelayedRotateClockwise() { yield break; }
    public IEnumerator DelayedRotateAntiClockwise() { yield break; }
}
