using Zintero.Game.Match;

namespace Zintero.Game.Scenes;

/// <summary>The object each match group is built on: the group and the source of its explosion sound.</summary>
public static class GroupTemplate
{
    /// <param name="explosion">the group explosion sound; null builds silent groups</param>
    public static Template Create(AudioClip? explosion) => new("CollectionObject", () =>
    {
        var go = new GameObject("CollectionObject");
        var source = go.AddComponent<AudioSource>();
        source.clip = explosion;
        source.playOnAwake = false;
        go.AddComponent<CollectionObject>();
        return go;
    });

    /// <summary>The per-board container the groups are created under.</summary>
    public static Transform Container(Transform boardParent) => new GameObject("CollectionObjects", boardParent).transform;
}
