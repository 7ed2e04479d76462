
namespace Zintero.Game.Scenes;

/// <summary>Every scene of the game by name: what the desktop program and the tests boot.</summary>
public static class SceneCatalog
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(SceneNames.MainMenu, MainMenuSceneBuilder.Build);
        engine.RegisterScene(SceneNames.TwoPlayer, TwoPlayerSceneBuilder.Build);
        engine.RegisterScene(SceneNames.OnePlayer, OnePlayerSceneBuilder.BuildTimeAttack);
        engine.RegisterScene(SceneNames.Endurance, OnePlayerSceneBuilder.BuildEndurance);
    }
}
