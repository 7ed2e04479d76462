using Zintero.Game.Presentation;

namespace Zintero.Game.Match;

/// <summary>One group: resting marbles of one colour joined through orthogonal neighbours.</summary>
public class CollectionObject : Component
{
    private static readonly HostStatic<bool> s_playingSFX = new(false);

    /// <summary>A group explosion sound has started in this pass; one sound per pass across both boards.</summary>
    public static bool playingSFX { get => s_playingSFX.Value; set => s_playingSFX.Value = value; }

    // Room for a group covering every play cell: a group made again must not grow its list in play.
    public readonly List<Marble> marbles = new(Board.kBoardWidth * (Board.kBoardHeight - 1));
    private TileID _colour = TileID.None;
    private bool _destroying;
    public AudioSource? AudioSourceExplosion;

    public TileID colour
    {
        get => _colour;
        set => GroupInputs.Set(ref _colour, value);
    }

    public bool destroying
    {
        get => _destroying;
        set => GroupInputs.Set(ref _destroying, value);
    }

    /// <summary>0 once the group is stale (clearing, or a member gone), so callers can ignore it.</summary>
    public int GetObjectCount()
    {
        if (destroying) return 0;
        for (int i = 0; i < marbles.Count; i++)
            if (marbles[i] == null) return 0;
        return marbles.Count;
    }

    protected override void OnReuse()
    {
        marbles.Clear();
        GroupInputs.Changed();
        colour = TileID.None;
        destroying = false;
        AudioSourceExplosion = null;
    }

    public TileID GetColour() => colour;

    public bool IsDestroying() => destroying;

    public Marble? GetObject(int index) =>
        index >= 0 && index < marbles.Count ? marbles[index] : null;

    public void AddObject(Marble marble)
    {
        if (!marbles.Contains(marble))
        {
            marbles.Add(marble);
            GroupInputs.Changed();
            if (colour == TileID.None) colour = marble.GetID();
        }
        if (marbles.Count < 2)
        {
            if (marbles.Count == 1 && marbles[0] != null) marbles[0].SetGlow(false);
            return;
        }
        for (int i = 0; i < marbles.Count; i++)
            if (marbles[i] != null) marbles[i].SetGlow(true);
    }

    public void DestroyObjects()
    {
        if (!playingSFX && AudioManager.VolumeOn)
        {
            AudioSourceExplosion = GetComponent<AudioSource>();
            if (AudioSourceExplosion != null)
            {
                AudioSourceExplosion.Play();
                playingSFX = true;
            }
        }
        destroying = true;
        for (int i = 0; i < marbles.Count; i++)
            if (marbles[i] != null) marbles[i].Detonate();
    }
}
