namespace Zintero.Platform.Services;

/// <summary>The diagnostic log. Lines are written exactly as given: no stamps, no level tags.</summary>
public interface ILogSink
{
    void Info(string line);
    void Error(string line);
}
