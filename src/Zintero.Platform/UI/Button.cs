namespace Zintero.Platform.UI;

public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();
    /// <summary>The engine time of the last press, for the renderer's press feedback.</summary>
    public float pressedAt = -10f;

    protected internal override void OnPointerDown(Vector2 world) => pressedAt = engine.time;

    protected internal override void OnPointerClick() => onClick.Invoke();

    /// <summary>A key or pad press: it sinks like a click and clicks.</summary>
    protected internal override void OnSubmit() => Press();

    /// <summary>What a click does, for code and tests that press the button without a pointer.</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    /// <summary>A click with the press shown, as a key press gives it.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        pressedAt = engine.time;
        onClick.Invoke();
    }
}
