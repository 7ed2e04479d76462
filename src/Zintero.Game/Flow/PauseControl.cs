using Zintero.Game.Match;

namespace Zintero.Game.Flow;

/// <summary>
/// Opens the pause pop-up from the pause key or button and when the window loses the focus or is
/// minimised during a game; the same keys close it again (and first close a quit question).
/// </summary>
public class PauseControl : Component
{
    public PausePopUp? popUp;

    private bool _hadFocus;

    // A window that opens without the focus is not a focus lost.
    protected override void Start() => _hadFocus = Input.hasFocus;

    protected override void Update()
    {
        // The pause key is read every frame: from this component's own engine, not the thread's.
        bool focused = engine.Input.hasFocus;
        bool focusLost = _hadFocus && !focused;
        _hadFocus = focused;
        if (popUp == null || !GameManager.IsGameActiveIn(engine)) return;

        bool key = ControlBindings.In(engine).PressedIn(PlayAction.Pause, engine);
        if (!popUp.gameObject.activeSelf)
        {
            if (key || focusLost) popUp.gameObject.SetActive(true);
        }
        else if (key) popUp.Back();
    }
}
