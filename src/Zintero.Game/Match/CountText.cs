using System.Collections.Concurrent;
using System.Globalization;

namespace Zintero.Game.Match;

/// <summary>
/// Log lines of the form prefix, number, suffix, each made once for the whole program: the turn
/// loop writes the same few every clear. Past a few thousand kinds they are made every time.
/// </summary>
internal static class CountText
{
    private const int MaxKept = 4096;
    private static readonly ConcurrentDictionary<(string prefix, int value, string suffix), string> s_made = new();

    public static string Of(string prefix, int value, string suffix = "")
    {
        var key = (prefix, value, suffix);
        if (s_made.TryGetValue(key, out var text)) return text;
        text = prefix + value.ToString(CultureInfo.InvariantCulture) + suffix;
        if (s_made.Count < MaxKept) s_made.TryAdd(key, text);
        return text;
    }
}
