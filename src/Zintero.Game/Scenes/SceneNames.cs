/*
 * Holds the scene names under which scenes are registered and then loaded.
 */
namespace Zintero.Game.Scenes;

public static class SceneNames
{
    public const string MainMenu = "MainMenuScene";
    public const string TwoPlayer = "TwoPlayerScene";
    public const string OnePlayer = "OnePlayerScene";
    public const string Endurance = "EnduranceScene";
}
