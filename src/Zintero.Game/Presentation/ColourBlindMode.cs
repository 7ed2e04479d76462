namespace Zintero.Game.Presentation;

/// <summary>
/// The colour-blind setting: when on, every marble carries its colour's symbol. Kept in the store
/// with the other settings; every marble picture follows it from the next frame drawn.
/// </summary>
public static class ColourBlindMode
{
    /// <summary>The store key: 1 on, anything else (and missing) off.</summary>
    public const string Key = "ColourBlind";

    public static bool On
    {
        get => In(Engine.Current.Store);
        set => PlayerPrefs.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>The setting as one store holds it.</summary>
    public static bool In(KeyValueStore store) => store.GetInt(Key) == 1;
}
