using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zintero.Platform.Storage;

/// <summary>
/// Integer, float and string values by key, kept in one JSON file. Writes are atomic (temp file,
/// flush, rename, folder sync). A file that is not JSON is moved aside with an error line and the
/// store starts empty; values that cannot be taken as they are (a wrong type, a number out of range,
/// a duplicated key) are left out, the rest kept, and the file as found is moved aside. A file that
/// cannot be read at all is left alone and not saved over. With no path it lives in memory only.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly string? _path;
    private readonly ILogSink _log;
    // Set when the file exists but cannot be read: saving would overwrite a record we never saw.
    private bool _keepOffFile;
    private bool _saveFailing;

    public bool IsDirty { get; private set; }
    /// <summary>Moves on with every change of a value, so per-frame readers can keep what they read until it does.</summary>
    public long Changes { get; private set; }
    public int Writes { get; private set; }
    public string? FilePath => _path;

    public KeyValueStore(string? path, ILogSink log)
    {
        _path = path;
        _log = log;
        if (path is not null) Load(path);
    }

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value) { Remove(key); _ints[key] = value; Changed(); }
    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; storing one would make every later save fail.
        if (!float.IsFinite(value))
        {
            _log.Error($"Refused to store {value} under '{key}': only finite numbers can be saved");
            return;
        }
        Remove(key); _floats[key] = value; Changed();
    }
    public void SetString(string key, string value) { Remove(key); _strings[key] = value ?? ""; Changed(); }

    public void DeleteKey(string key)
    {
        if (Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear();
        Changed();
    }

    private void Changed()
    {
        IsDirty = true;
        Changes++;
    }

    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    public void FlushIfDirty()
    {
        if (!IsDirty) return;
        if (_path is null || _keepOffFile) { IsDirty = false; return; }
        try
        {
            // Serialise first, so a failure cannot leave a half-written temp file or lose the pending save.
            byte[] bytes = Serialise();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            AtomicFile.Write(_path, bytes);
            IsDirty = false;
            Writes++;
            if (_saveFailing) _log.Info($"Saved the store to '{_path}' again");
            _saveFailing = false;
        }
        catch (Exception e)
        {
            // The flush runs inside the frame step; a save problem must not stop the game. It is
            // tried again every frame, but said once.
            if (!_saveFailing) _log.Error($"Could not save the store to '{_path}': {e.Message}");
            _saveFailing = true;
        }
    }

    /// <summary>
    /// Serialises a throwaway store once, so the first real save does not pay for the first use of
    /// that code; a host calls it off the main thread while it starts.
    /// </summary>
    public static void WarmUp()
    {
        var store = new KeyValueStore(null, new MemoryLog());
        store.SetInt("int", 1);
        store.SetFloat("float", 1);
        store.SetString("string", "");
        store.Serialise();
    }

    private byte[] Serialise()
    {
        var root = new JsonObject
        {
            ["ints"] = ToNode(_ints, v => JsonValue.Create(v)),
            ["floats"] = ToNode(_floats, v => JsonValue.Create(v)),
            ["strings"] = ToNode(_strings, v => JsonValue.Create(v)),
        };
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            root.WriteTo(w);
        return buffer.ToArray();
    }

    private static JsonObject ToNode<T>(Dictionary<string, T> d, Func<T, JsonNode?> f)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = f(v);
        return o;
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (AtomicFile.IsAccessFailure(e))
        {
            _keepOffFile = true;
            _log.Error($"Could not read the saved data in '{path}' ({e.Message}); playing without saving so it is not overwritten");
            return;
        }

        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var dropped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints": ReadSection(section, _ints, TryReadInt, dropped); break;
                    case "floats": ReadSection(section, _floats, TryReadFloat, dropped); break;
                    case "strings": ReadSection(section, _strings, TryReadString, dropped); break;
                    default: dropped.Add(section.Name); break;
                }
            }
        }
        catch (JsonException)
        {
            _ints.Clear(); _floats.Clear(); _strings.Clear();
            AtomicFile.SetAside(path, aside, _log,
                $"The saved data in '{path}' was damaged and has been moved to '{aside}'; starting from empty");
            return;
        }
        if (dropped.Count == 0) return;

        // Some values could not be taken as they are. Keep every other value, keep the file as it
        // was found beside it, and write the readable part back at the end of the first frame.
        const int named = 5;
        string keys = string.Join(", ", dropped.Take(named).Select(k => $"'{k}'")) + (dropped.Count > named ? $" and {dropped.Count - named} more" : "");
        AtomicFile.SetAside(path, aside, _log,
            $"The saved data in '{path}' was damaged: {keys} could not be read and were left out, every other value is kept; the file as found has been moved to '{aside}'");
        IsDirty = true;
    }

    private delegate bool ValueReader<T>(JsonElement value, out T result);

    // A duplicated key takes its last value, as JSON readers commonly do; it still counts as damage,
    // so the file as found is kept.
    private static void ReadSection<T>(JsonProperty section, Dictionary<string, T> into, ValueReader<T> read, List<string> dropped)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            dropped.Add(section.Name);
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in section.Value.EnumerateObject())
        {
            bool duplicate = !seen.Add(p.Name);
            bool readable = read(p.Value, out var v);
            if (readable) into[p.Name] = v;
            else into.Remove(p.Name);
            if ((duplicate || !readable) && reported.Add(p.Name)) dropped.Add(p.Name);
        }
    }

    private static bool TryReadInt(JsonElement e, out int v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    // A number too large for a float reads as infinity, which no later save could write.
    private static bool TryReadFloat(JsonElement e, out float v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out v) && float.IsFinite(v);
    }

    private static bool TryReadString(JsonElement e, out string v)
    {
        v = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try { v = e.GetString()!; return true; }
        catch (InvalidOperationException) { return false; } // a lone surrogate escape
    }
}
