namespace Zintero.Platform.Services;

/// <summary>How to open the on-screen keyboard.</summary>
public sealed record KeyboardRequest(
    string Text = "",
    KeyboardType Type = KeyboardType.Default,
    bool Autocorrection = true,
    bool Multiline = false,
    bool Secure = false,
    bool Alert = false);
