
namespace Zintero.Game.Match;

// Match groups: the per-frame rebuild of every same-colour group on the board.
public partial class PlayerManager
{
    // Reused by every rebuild so the check delay's frames allocate no lists.
    private readonly List<Marble> _groupMarbles = new();
    private readonly List<CollectionObject> _groupObjects = new();

    public void SetCollectionObjects()
    {
        if (marbleParentReference != null)
        {
            marbleParentReference.gameObject.GetComponentsInChildren(_groupMarbles);
            for (int i = 0; i < _groupMarbles.Count; i++)
                if (!_groupMarbles[i].IsDestroying()) _groupMarbles[i].collectionObject = null;
            _groupMarbles.Clear();
        }
        if (collectionObjectParentReference == null || boardReference == null) return;

        var parent = collectionObjectParentReference;
        for (int i = parent.childCount - 1; i >= 0; i--)
            Destroy(parent.GetChild(i).gameObject);

        for (int h = 1; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
            {
                var marble = GroupCandidate(h, w);
                if (marble == null) continue;
                var group = CreateGroup();
                if (group == null) return;
                group.AddObject(marble);
                marble.collectionObject = group;
                FloodFrom(h, w, group);
            }
    }

    public void CheckMarbleToTheRight(int h, int w, CollectionObject group)
    {
        if (w + 1 <= Board.kBoardWidth - 1) TryJoin(h, w + 1, group);
    }

    public void CheckTheMarbleAbove(int h, int w, CollectionObject group)
    {
        if (h + 1 <= Board.kBoardHeight - 1) TryJoin(h + 1, w, group);
    }

    public void CheckMarbleToTheLeft(int h, int w, CollectionObject group)
    {
        if (w - 1 >= 0) TryJoin(h, w - 1, group);
    }

    // Row 0 is the ground row, never part of a group.
    public void CheckTheMarbleBelow(int h, int w, CollectionObject group)
    {
        if (h - 1 >= 1) TryJoin(h - 1, w, group);
    }

    private void FloodFrom(int h, int w, CollectionObject group)
    {
        CheckMarbleToTheRight(h, w, group);
        CheckTheMarbleAbove(h, w, group);
        CheckMarbleToTheLeft(h, w, group);
        CheckTheMarbleBelow(h, w, group);
    }

    private void TryJoin(int h, int w, CollectionObject group)
    {
        var marble = GroupCandidate(h, w);
        if (marble == null || marble.GetID() != group.colour) return;
        group.AddObject(marble);
        marble.collectionObject = group;
        FloodFrom(h, w, group);
    }

    /// <summary>The resting coloured marble in the cell, if it has no group yet.</summary>
    private Marble? GroupCandidate(int h, int w)
    {
        var tile = boardReference!.GetTileAt(h, w);
        if (tile == null || tile is not Marble marble) return null;
        if (marble.GetID() == TileID.Black || marble.collectionObject != null) return null;
        return marble;
    }

    private CollectionObject? CreateGroup()
    {
        if (collectionObjectPrototype == null) return null;
        var go = Instantiate(collectionObjectPrototype, collectionObjectParentReference);
        return go.GetComponent<CollectionObject>() ?? go.AddComponent<CollectionObject>();
    }

    /// <summary>The groups now under the group container, in building order (the list is reused).</summary>
    public List<CollectionObject> GetCollectionObjects()
    {
        _groupObjects.Clear();
        var parent = collectionObjectParentReference;
        if (parent == null) return _groupObjects;
        for (int i = 0; i < parent.childCount; i++)
        {
            var group = parent.GetChild(i).gameObject.GetComponent<CollectionObject>();
            if (group != null) _groupObjects.Add(group);
        }
        return _groupObjects;
    }
}
