namespace Zintero.Platform.UI;

/// <summary>One line of text entry; a click focuses it and typed characters go to the focused field.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    public int characterLimit;
    public bool isPassword;
    public string placeholder = "";
    public Text? textComponent;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    /// <summary>Return pressed in the field; raised once it has let go of the focus, so a handler may focus another field.</summary>
    public readonly UIEvent<string> onSubmit = new();

    public bool isFocused => engine.Events.Focused == this;

    private string _mask = "";

    /// <summary>The text as a password field shows it: one bullet per character.</summary>
    public string MaskedText() => _mask.Length == _text.Length ? _mask : _mask = new string('•', _text.Length);

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(v);
        }
    }

    public void ActivateInputField() => engine.Events.Focus(this);
    public void DeactivateInputField()
    {
        if (isFocused) engine.Events.Focus(null);
    }

    protected internal override void OnPointerClick() => engine.Events.Focus(this);

    internal void Type(string typed, bool backspace, bool submit)
    {
        var t = _text;
        if (backspace && t.Length > 0) t = t[..^1];
        foreach (char ch in typed)
            if (!char.IsControl(ch)) t += ch;
        text = t;
        if (submit)
        {
            engine.Events.Focus(null);
            onSubmit.Invoke(_text);
        }
    }

    internal void EndEdit() => onEndEdit.Invoke(_text);
}
