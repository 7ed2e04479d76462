using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>The pause pop-up: every board stands still while it is open.</summary>
public class PausePopUp : Component
{
    private static readonly HostStatic<bool> s_paused = new(false);

    public static bool paused { get => s_paused.Value; set => s_paused.Value = value; }

    protected override void OnEnable() => paused = true;

    public void ResumeGame()
    {
        paused = false;
        gameObject.SetActive(false);
    }

    /// <summary>Leaves the game unrecorded: no game-over bookkeeping runs.</summary>
    public void QuitGame()
    {
        paused = false;
        engine.LoadScene(SceneNames.MainMenu);
    }
}
