
namespace Zintero.Game.Match;

// Match groups: the per-frame rebuild of every same-colour group on the board.
public partial class PlayerManager
{
    // Reused so the check delay's frames allocate no lists.
    // Sized for a full board, so a game never grows them.
    internal const int kPlayCells = Board.kBoardWidth * (Board.kBoardHeight - 1);
    private readonly List<CollectionObject> _groupObjects = new(kPlayCells);
    // The rebuild's grouping before it is compared with the standing groups: members in joining
    // order, and where each group's members start.
    private readonly List<Marble> _flooded = new(kPlayCells);
    private readonly List<int> _floodedStarts = new(kPlayCells);
    private readonly bool[,] _joined = new bool[Board.kBoardHeight, Board.kBoardWidth];
    private const int kCells = Board.kBoardWidth * Board.kBoardHeight;

    /// <summary>
    /// Groups every resting coloured marble with its same-colour neighbours. The standing group objects
    /// are kept when the grouping is unchanged (the board usually is between two frames); otherwise
    /// they are destroyed and built anew, in the same order as ever.
    /// </summary>
    public void SetCollectionObjects()
    {
        bool canSettle = marbleParentReference != null && collectionObjectParentReference != null &&
            boardReference != null && collectionObjectPrototype != null;
        if (canSettle && _settled && StillSettled()) return;
        _settled = false;
        long stamp = canSettle ? Interlocked.Increment(ref s_rebuildStamps) : 0;
        long treeAtStart = engine.TreeVersion;

        if (marbleParentReference != null)
        {
            CollectTiles();
            for (int i = 0; i < _tiles.Count; i++)
                if (_tiles[i] is Marble marble && !marble.IsDestroying())
                {
                    if (canSettle) Remember(marble, stamp);
                    marble.collectionObject = null;
                }
        }
        if (collectionObjectParentReference == null || boardReference == null) return;

        FloodGroups();
        var parent = collectionObjectParentReference;
        if (collectionObjectPrototype != null && SameAsStanding(parent))
        {
            for (int g = 0; g < _floodedStarts.Count; g++)
            {
                var group = parent.GetChild(g).gameObject.GetComponent<CollectionObject>()!;
                for (int i = 0; i < group.marbles.Count; i++)
                {
                    if (canSettle) Remember(group.marbles[i], stamp);
                    group.marbles[i].collectionObject = group;
                    group.marbles[i].SetGlow(group.marbles.Count >= 2);
                }
            }
            // A rebuild that left every group, glow and cell as it found them does the same on
            // every later frame until one of them changes, so those frames skip it.
            if (canSettle && ForgetAndCompare(stamp, parent) && engine.TreeVersion == treeAtStart) Settle();
            return;
        }

        for (int i = parent.childCount - 1; i >= 0; i--)
            Destroy(parent.GetChild(i).gameObject);
        for (int g = 0; g < _floodedStarts.Count; g++)
        {
            var group = CreateGroup();
            if (group == null) return;
            int end = g + 1 < _floodedStarts.Count ? _floodedStarts[g + 1] : _flooded.Count;
            for (int i = _floodedStarts[g]; i < end; i++)
            {
                group.AddObject(_flooded[i]);
                _flooded[i].collectionObject = group;
            }
        }
    }

    // Numbers each rebuild (across every engine), so a marble records its group once per rebuild.
    private static long s_rebuildStamps;
    private bool _settled;
    private long _settledTree;
    private long _settledInputs;
    private Transform? _settledMarbles, _settledGroups;
    private Board? _settledBoard;
    private Template? _settledPrototype;
    private readonly Tile?[] _settledGrid = new Tile?[kCells];

    private static void Remember(Marble marble, long stamp)
    {
        if (marble.rebuildStamp == stamp) return;
        marble.rebuildStamp = stamp;
        marble.groupBeforeRebuild = marble.collectionObject;
    }

    /// <summary>True when every marble the rebuild wrote holds the group it had before; lets go of what was recorded.</summary>
    private bool ForgetAndCompare(long stamp, Transform groups)
    {
        bool same = true;
        for (int i = 0; i < _tiles.Count; i++)
            if (_tiles[i] is Marble marble) same &= Forget(marble, stamp);
        for (int g = 0; g < groups.childCount; g++)
        {
            var group = groups.GetChild(g).gameObject.GetComponent<CollectionObject>();
            if (group is null) continue;
            for (int i = 0; i < group.marbles.Count; i++) same &= Forget(group.marbles[i], stamp);
        }
        return same;
    }

    private static bool Forget(Marble marble, long stamp)
    {
        if (marble.rebuildStamp != stamp) return true;
        bool same = ReferenceEquals(marble.collectionObject, marble.groupBeforeRebuild);
        marble.rebuildStamp = 0;
        marble.groupBeforeRebuild = null;
        return same;
    }

    private void Settle()
    {
        _settled = true;
        _settledTree = engine.TreeVersion;
        _settledInputs = GroupInputs.Changes;
        (_settledMarbles, _settledGroups, _settledBoard, _settledPrototype) =
            (marbleParentReference, collectionObjectParentReference, boardReference, collectionObjectPrototype);
        var grid = boardReference!.tiles;
        for (int h = 0; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
                _settledGrid[h * Board.kBoardWidth + w] = grid[h, w];
    }

    /// <summary>Nothing the rebuild reads has changed since it settled: the tree, the grid, the marbles' and groups' fields, the references.</summary>
    private bool StillSettled()
    {
        if (engine.TreeVersion != _settledTree || GroupInputs.Changes != _settledInputs) return false;
        if (!ReferenceEquals(marbleParentReference, _settledMarbles) || !ReferenceEquals(collectionObjectParentReference, _settledGroups) ||
            !ReferenceEquals(boardReference, _settledBoard) || !ReferenceEquals(collectionObjectPrototype, _settledPrototype)) return false;
        var grid = boardReference!.tiles;
        for (int h = 0; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
                if (!ReferenceEquals(grid[h, w], _settledGrid[h * Board.kBoardWidth + w])) return false;
        return true;
    }

    /// <summary>The grouping of the board as it stands, into the scratch lists.</summary>
    private void FloodGroups()
    {
        _flooded.Clear();
        _floodedStarts.Clear();
        Array.Clear(_joined);
        for (int h = 1; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
            {
                var marble = GroupCandidate(h, w);
                if (marble == null) continue;
                _floodedStarts.Add(_flooded.Count);
                Join(h, w, marble);
                FloodFrom(h, w, marble.GetID());
            }
    }

    private void Join(int h, int w, Marble marble)
    {
        _joined[h, w] = true;
        _flooded.Add(marble);
    }

    /// <summary>True when the group objects under the container hold exactly the flooded groups, none of them clearing.</summary>
    private bool SameAsStanding(Transform parent)
    {
        if (parent.childCount != _floodedStarts.Count) return false;
        for (int g = 0; g < _floodedStarts.Count; g++)
        {
            var group = parent.GetChild(g).gameObject.GetComponent<CollectionObject>();
            if (group == null || group.IsDestroying()) return false;
            int start = _floodedStarts[g];
            int end = g + 1 < _floodedStarts.Count ? _floodedStarts[g + 1] : _flooded.Count;
            if (group.marbles.Count != end - start || group.colour != _flooded[start].GetID()) return false;
            for (int i = start; i < end; i++)
                if (!ReferenceEquals(group.marbles[i - start], _flooded[i])) return false;
        }
        return true;
    }

    public void CheckMarbleToTheRight(int h, int w, TileID colour)
    {
        if (w + 1 <= Board.kBoardWidth - 1) TryJoin(h, w + 1, colour);
    }

    public void CheckTheMarbleAbove(int h, int w, TileID colour)
    {
        if (h + 1 <= Board.kBoardHeight - 1) TryJoin(h + 1, w, colour);
    }

    public void CheckMarbleToTheLeft(int h, int w, TileID colour)
    {
        if (w - 1 >= 0) TryJoin(h, w - 1, colour);
    }

    // Row 0 is the ground row, never part of a group.
    public void CheckTheMarbleBelow(int h, int w, TileID colour)
    {
        if (h - 1 >= 1) TryJoin(h - 1, w, colour);
    }

    private void FloodFrom(int h, int w, TileID colour)
    {
        CheckMarbleToTheRight(h, w, colour);
        CheckTheMarbleAbove(h, w, colour);
        CheckMarbleToTheLeft(h, w, colour);
        CheckTheMarbleBelow(h, w, colour);
    }

    private void TryJoin(int h, int w, TileID colour)
    {
        var marble = GroupCandidate(h, w);
        if (marble == null || marble.GetID() != colour) return;
        Join(h, w, marble);
        FloodFrom(h, w, colour);
    }

    /// <summary>The resting coloured marble in the cell, if it has no group yet (a clearing marble keeps the one it is leaving with).</summary>
    private Marble? GroupCandidate(int h, int w)
    {
        if (_joined[h, w]) return null;
        // GetTileAt answers null for an empty or destroyed cell.
        if (boardReference!.GetTileAt(h, w) is not Marble marble) return null;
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
