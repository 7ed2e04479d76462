namespace Zintero.Game.Match;

/// <summary>
/// The controls as kept with the other settings: per action one string of three key names and one
/// of three pad button names ("UpArrow,X," — an empty name is an empty slot), and the two repeat
/// times. A device whose names cannot be read, or that names one key twice, goes back to its
/// defaults as a whole; a repeat time out of range goes back to its own default. One log line says
/// which values were refused; every other value is kept.
/// </summary>
public static class ControlPrefs
{
    public const string RepeatDelayKey = "KeyRepeatDelay";
    public const string RepeatIntervalKey = "KeyRepeatInterval";

    // No stored string is this: tells "not a string" from "empty".
    private const string NotAString = "\u0000";

    public static string KeysKey(PlayAction action) => "Keys" + action;
    public static string PadKey(PlayAction action) => "Pad" + action;

    public static ControlBindings Load(KeyValueStore store, ILogSink log)
    {
        var bindings = new ControlBindings();
        var refused = new List<string>();

        var keys = new KeyCode?[ControlBindings.ActionCount * ControlBindings.kSlots];
        for (int i = 0; i < keys.Length; i++) keys[i] = Slot(bindings.Key(Action(i), Slot(i)));
        if (LoadDevice(store, KeysKey, keys, refused))
            for (int i = 0; i < keys.Length; i++) bindings.Place(Action(i), Slot(i), keys[i] ?? KeyCode.None);

        var pads = new GamepadButton?[keys.Length];
        for (int i = 0; i < pads.Length; i++) pads[i] = bindings.Button(Action(i), Slot(i));
        if (LoadDevice(store, PadKey, pads, refused))
            for (int i = 0; i < pads.Length; i++) bindings.Place(Action(i), Slot(i), pads[i]);

        bindings.repeatDelay = LoadTime(store, RepeatDelayKey, ControlBindings.kDefaultRepeatDelay,
            ControlBindings.kMinRepeatDelay, ControlBindings.kMaxRepeatDelay, refused);
        bindings.repeatInterval = LoadTime(store, RepeatIntervalKey, ControlBindings.kDefaultRepeatInterval,
            ControlBindings.kMinRepeatInterval, ControlBindings.kMaxRepeatInterval, refused);
        if (refused.Count > 0)
            log.Error($"The saved controls {string.Join(", ", refused.Select(k => $"'{k}'"))} could not be read; those controls are back to their defaults");
        return bindings;
    }

    public static void Save(ControlBindings bindings, KeyValueStore store)
    {
        var names = new string[ControlBindings.kSlots];
        foreach (var action in Enum.GetValues<PlayAction>())
        {
            for (int s = 0; s < names.Length; s++)
                names[s] = bindings.Key(action, s) is var k && k != KeyCode.None ? k.ToString() : "";
            store.SetString(KeysKey(action), string.Join(',', names));
            for (int s = 0; s < names.Length; s++) names[s] = bindings.Button(action, s)?.ToString() ?? "";
            store.SetString(PadKey(action), string.Join(',', names));
        }
        store.SetFloat(RepeatDelayKey, bindings.repeatDelay);
        store.SetFloat(RepeatIntervalKey, bindings.repeatInterval);
    }

    private static PlayAction Action(int index) => (PlayAction)(index / ControlBindings.kSlots);
    private static int Slot(int index) => index % ControlBindings.kSlots;
    private static KeyCode? Slot(KeyCode key) => key == KeyCode.None ? null : key;

    /// <summary>
    /// Reads one device's stored actions over its defaults in <paramref name="slots"/>; false (and
    /// the device's stored keys named in <paramref name="refused"/>) when a value cannot be read or
    /// one name serves two slots. Nothing stored reads as the defaults.
    /// </summary>
    private static bool LoadDevice<T>(KeyValueStore store, Func<PlayAction, string> keyOf, T?[] slots, List<string> refused)
        where T : struct, Enum
    {
        var stored = new List<string>();
        bool readable = true;
        foreach (var action in Enum.GetValues<PlayAction>())
        {
            string key = keyOf(action);
            if (!store.HasKey(key)) continue;
            stored.Add(key);
            var names = store.GetString(key, NotAString).Split(',');
            if (names.Length != ControlBindings.kSlots) { readable = false; continue; }
            for (int s = 0; s < names.Length; s++)
            {
                int at = (int)action * ControlBindings.kSlots + s;
                if (names[s].Length == 0) slots[at] = null;
                else if (Parse(names[s], out T value)) slots[at] = value;
                else readable = false;
            }
        }
        if (stored.Count == 0) return false;
        var seen = new HashSet<T>();
        foreach (var v in slots)
            if (v is { } x && !seen.Add(x)) readable = false;
        if (!readable) refused.AddRange(stored);
        return readable;
    }

    private static bool Parse<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        // Names only: a number would parse to whatever value it happens to be.
        return char.IsAsciiLetter(name[0]) && name != "None" && Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    private static float LoadTime(KeyValueStore store, string key, float fallback, float min, float max, List<string> refused)
    {
        if (!store.HasKey(key)) return fallback;
        float v = store.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        refused.Add(key);
        return fallback;
    }
}
