namespace Zintero.Game.Scenes;

/// <summary>
/// A named state of a screen to look at: a scene, and what to set up once its first frame has
/// started everything (null for the scene as it opens).
/// </summary>
public sealed record ScreenPreview(string Name, string Scene, Action<Engine>? Arrange = null);
