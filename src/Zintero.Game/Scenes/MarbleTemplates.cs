using Zintero.Game.Content;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>The marble and ground-tile templates of a board whose cells are <c>cell</c> units square.</summary>
public static class MarbleTemplates
{
    // One template per cell size for the whole program, so marbles destroyed in one game are
    // made again in the next rather than built anew.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Template> s_marbles = new();

    /// <summary>The board marble; its objects are reused once destroyed.</summary>
    public static Template Marble(float cell) => s_marbles.GetOrAdd(cell, static c => BuildMarble(c));

    private static Template BuildMarble(float cell) => new("Marble", () =>
    {
        var go = new GameObject("Marble");
        go.transform.sizeDelta = new Vector2(cell, cell);
        go.AddComponent<AudioSource>();

        // The glow goes first so it is drawn behind the picture.
        var glow = Ui.Panel(go.transform, "Glow", Vector2.zero, new Vector2(cell, cell) * MarbleSprites.GlowScale, Color.white, sprite: MarbleSprites.Glow);
        var picture = Ui.Panel(go.transform, "Picture", Vector2.zero, new Vector2(cell, cell) * 0.96f, Color.white, sprite: MarbleSprites.For(0));

        var marble = go.AddComponent<Marble>();
        MarbleLook.Follow(picture, marble);
        marble.backgroundImage = picture;
        marble.glow = glow;
        marble.sprites = MarbleSprites.All();
        marble.glowSprites = MarbleSprites.AllGlows();
        marble.transparentSprite = MarbleSprites.Transparent;
        marble.clickingSoundEffect = Sounds.MarbleClick;
        marble.marbleRotatingSoundEffect = Sounds.MarbleTurn;

        // Edge points sit one cell away, in the neighbouring cell on each side, indexed by Edge.
        marble.edgePositions.Add(Anchor(go.transform, "EdgeLeft", new Vector2(-cell, 0)));
        marble.edgePositions.Add(Anchor(go.transform, "EdgeBottom", new Vector2(0, -cell)));
        marble.edgePositions.Add(Anchor(go.transform, "EdgeRight", new Vector2(cell, 0)));
        marble.edgePositions.Add(Anchor(go.transform, "EdgeTop", new Vector2(0, cell)));
        // The probe sits just inside the marble's own cell, at its bottom edge.
        marble.landCheckTransform = Anchor(go.transform, "LandCheck", new Vector2(0, -cell * 0.45f));

        var fx = new GameObject("Explosion", go.transform).AddComponent<ParticleSystem>();
        ExplosionEffects.Configure(fx, 0);
        marble.explosionFX = fx;
        return go;
    })
    { Reuses = true };

    public static Template Ground(float cell) => new("GroundTile", () =>
    {
        var go = new GameObject("GroundTile");
        go.transform.sizeDelta = new Vector2(cell, cell);
        var tile = go.AddComponent<Tile>();
        tile.backgroundImage = Ui.Panel(go.transform, "Picture", Vector2.zero, new Vector2(cell, cell), Color.white, sprite: BoardSprites.Ground);
        tile.id = TileID.Ground;
        return go;
    });

    /// <summary>An empty point object: a grid anchor, an edge point or a probe.</summary>
    internal static Transform Anchor(Transform parent, string name, Vector2 at)
    {
        var node = new GameObject(name, parent);
        node.transform.localPosition = at;
        node.transform.sizeDelta = Vector2.zero;
        return node.transform;
    }
}
