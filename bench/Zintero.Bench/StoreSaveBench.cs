using BenchmarkDotNet.Attributes;

namespace Zintero.Bench;

/// <summary>
/// One save of a player record the size the game keeps (about 60 values) into a temp folder on the
/// machine's disk: serialise, write and sync the temp file, rename it into place, sync the folder.
/// The game saves at the end of a frame that changed the record, so this is what such a frame adds.
/// </summary>
[MemoryDiagnoser]
public class StoreSaveBench
{
    private string _dir = null!;
    private KeyValueStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("zintero-bench-store").FullName;
        _store = new KeyValueStore(Path.Combine(_dir, "prefs.json"), new MemoryLog());
        for (int i = 0; i < 21; i++) _store.SetInt("medal" + i, i);
        for (int i = 0; i < 19; i++) _store.SetInt("achieve" + i, 1);
        for (int i = 0; i < 18; i++) _store.SetInt("stat" + i, i * 1000);
        _store.SetFloat("LastGame_Time", 125f);
        _store.SetString("PlayerName", "Player One");
        _store.FlushIfDirty();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    public void SaveChangedRecord()
    {
        _store.SetInt("PlayerScore", ++_n);
        _store.FlushIfDirty();
    }
}
