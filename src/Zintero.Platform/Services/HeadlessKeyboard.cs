namespace Zintero.Platform.Services;

/// <summary>An on-screen keyboard that tests type on, confirm and cancel.</summary>
public sealed class HeadlessKeyboard : IOnScreenKeyboard
{
    private readonly List<KeyboardRequest> _requests = new();

    public IReadOnlyList<KeyboardRequest> Requests => _requests;

    /// <summary>The entry opened last, if any.</summary>
    public HeadlessKeyboardEntry? Current { get; private set; }

    public bool Visible => Current is { Status: KeyboardStatus.Visible };

    public IKeyboardEntry Open(KeyboardRequest request)
    {
        _requests.Add(request);
        // Opening a new entry takes the input from the old one.
        if (Visible) Current!.Close(KeyboardStatus.LostFocus);
        Current = new HeadlessKeyboardEntry(request.Text);
        return Current;
    }
}
