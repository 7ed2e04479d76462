namespace Zintero.Platform.Services;

/// <summary>Records quit and opened addresses instead of acting on them.</summary>
public sealed class HeadlessApplication : IApplicationServices
{
    public string Version { get; set; } = "1.0.0";
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;
    public void OpenURL(string url) => OpenedUrls.Add(url);
}
