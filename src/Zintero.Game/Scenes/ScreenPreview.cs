namespace Zintero.Game.Scenes;

/// <summary>
/// A named state of a screen to look at: a scene, what to set up once its first frame has
/// started everything (null for the scene as it opens), and what the saved data holds before the
/// scene loads (null for a fresh install).
/// </summary>
public sealed record ScreenPreview(string Name, string Scene, Action<Engine>? Arrange = null, Action<Engine>? Before = null);
