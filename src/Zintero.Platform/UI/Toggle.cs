/*
 * Holds an on/off state whose setter, reached from code or a click, stores a value that differs
 * before it calls the listeners.
 */
namespace Zintero.Platform.UI;

public sealed class Toggle : Selectable
{
    private bool _isOn;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnPointerClick() => isOn = !isOn;
}
