using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>The buttons of the one-player results screen: play again and quit.</summary>
public class ScoreAttackResults : Component
{
    /// <summary>Starts a fresh game of the mode just played (time attack unless this is endurance).</summary>
    public void PlayAgain()
    {
        var scene = engine.ActiveScene == SceneNames.Endurance ? SceneNames.Endurance : SceneNames.OnePlayer;
        engine.LoadScene(scene);
    }

    public void Quit()
    {
        engine.LoadScene(SceneNames.MainMenu);
    }
}
