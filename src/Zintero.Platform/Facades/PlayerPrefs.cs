/*
 * Passes reads and writes straight to the store of the engine current at the time of the call,
 * keeping no copy of keys or values.
 */
namespace Zintero.Platform.Facades;

/// <summary>The persistent key-value store of the current engine. Missing keys read as 0, 0.0 or "".</summary>
public static class PlayerPrefs
{
    private static KeyValueStore S => Engine.Current.Store;

    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>
    /// The setters and DeleteKey do not ask for a flush themselves; this is the one member here
    /// that does.
    /// </summary>
    public static void Save() => S.FlushIfDirty();
}
