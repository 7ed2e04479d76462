using System.Globalization;

namespace Zintero.Platform.Services;

/// <summary>The diagnostic log. Lines are written exactly as given: no stamps, no level tags.</summary>
public interface ILogSink
{
    void Info(string line);
    void Error(string line);

    /// <summary>
    /// The information line prefix, number, suffix. Play logs these every clear with ever new
    /// numbers, so a sink may keep the parts instead of making a string of them.
    /// </summary>
    void Info(string prefix, int value, string suffix) =>
        Info(string.Concat(prefix, value.ToString(CultureInfo.InvariantCulture), suffix));
}
