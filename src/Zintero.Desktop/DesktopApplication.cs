using System.Diagnostics;
using System.Reflection;

namespace Zintero.Desktop;

/// <summary>The program's version, quitting, and opening addresses in the user's browser.</summary>
public sealed class DesktopApplication : IApplicationServices
{
    private readonly ILogSink _log;

    public DesktopApplication(ILogSink log)
    {
        _log = log;
        var v = typeof(DesktopApplication).Assembly.GetName().Version;
        Version = v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    public string Version { get; }
    // Set from a signal thread too.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public void Quit() => _quitRequested = true;

    public void OpenURL(string url)
    {
        // Only web and mail addresses; the address is one argument to the opener, never shell text.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            _log.Error($"Not opening '{url}': only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Could not open '{uri.AbsoluteUri}': {e.Message}");
        }
    }
}
