namespace Zintero.Game.Flow;

/// <summary>
/// Keeps a slider's setting once the pointer lets go: the value applies at once while it is dragged,
/// but the settings file is written once per drag instead of on every frame of it. A change by key
/// is kept on the next frame.
/// </summary>
public sealed class SaveWhenLetGo : Component
{
    public Action? save;
    private bool _pending;

    public void Changed() => _pending = true;

    protected override void Update()
    {
        if (!_pending || Input.GetMouseButton(0) || Input.touchCount > 0) return;
        Commit();
    }

    // Closed in the middle of a drag: the value shown is the value kept.
    protected override void OnDisable() => Commit();

    private void Commit()
    {
        if (!_pending) return;
        _pending = false;
        save?.Invoke();
    }
}
