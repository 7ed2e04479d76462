using Zintero.Game.Match;

namespace Zintero.Game.Scenes;

/// <summary>The object each match group is built on: the group and the source of its explosion sound.</summary>
public static class GroupTemplate
{
    // One template per sound, so groups destroyed by a rebuild are made again by later ones.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, Template> s_byClip = new();
    private static readonly Template s_silent = Build(null);

    /// <param name="explosion">the group explosion sound; null builds silent groups</param>
    public static Template Create(AudioClip? explosion) =>
        explosion is null ? s_silent : s_byClip.GetValue(explosion, static clip => Build(clip));

    private static Template Build(AudioClip? explosion) => new("CollectionObject", () =>
    {
        var go = new GameObject("CollectionObject");
        var source = go.AddComponent<AudioSource>();
        source.clip = explosion;
        source.playOnAwake = false;
        go.AddComponent<CollectionObject>();
        return go;
    })
    { Reuses = true };

    /// <summary>The per-board container the groups are created under.</summary>
    public static Transform Container(Transform boardParent) => new GameObject("CollectionObjects", boardParent).transform;
}
