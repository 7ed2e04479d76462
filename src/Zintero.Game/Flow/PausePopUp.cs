using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>The pause pop-up: every board stands still while it is open.</summary>
public class PausePopUp : Component
{
    private static readonly HostStatic<bool> s_paused = new(false);

    public static bool paused { get => s_paused.Value; set => s_paused.Value = value; }

    /// <summary>The same, read from a given engine, for per-frame checks (no thread lookup).</summary>
    internal static bool PausedIn(Engine engine) => s_paused.In(engine);

    /// <summary>The question that stands between QUIT and leaving the game; absent, QUIT leaves at once.</summary>
    public GameObject? quitConfirm;

    protected override void OnEnable()
    {
        paused = true;
        if (quitConfirm != null) quitConfirm.SetActive(false);
    }

    /// <summary>QUIT asks once whether to leave the game; the answer YES quits.</summary>
    public void AskToQuit()
    {
        if (quitConfirm == null) QuitGame();
        else quitConfirm.SetActive(true);
    }

    /// <summary>Escape or the pause key: closes the quit question if it is open, else resumes.</summary>
    public void Back()
    {
        if (quitConfirm != null && quitConfirm.activeSelf) quitConfirm.SetActive(false);
        else ResumeGame();
    }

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
