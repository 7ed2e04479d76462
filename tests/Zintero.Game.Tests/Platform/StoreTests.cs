
/*
 * Checks preferences and secure storage against real files in a temporary folder. Values set
 * through PlayerPrefs stay in memory until a host step writes prefs.json, so a test sets, steps,
 * and then opens the same path through a second host or KeyValueStore to see what reached the
 * disk. PlayerPrefs is static and answers for the host built last, which makes the order of
 * construction matter. The secure storage tests use FileSecureStorage directly, without a host,
 * and reopen its folder in the same way.
 */
namespace Zintero.Game.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so each one
    /// starts with an empty folder of its own, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-store").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_round_trip_through_the_file_written_at_the_end_of_a_changing_frame()
    {
        var host = new HeadlessHost(dataFolder: _dir);
        Assert.Equal((0, 0f, ""), (PlayerPrefs.GetInt("RankPoints"), PlayerPrefs.GetFloat("x"), PlayerPrefs.GetString("PlayerName")));
        PlayerPrefs.SetInt("RankPoints", 1234);
        PlayerPrefs.SetFloat("Volume", 0.5f);
        PlayerPrefs.SetString("PlayerName", "Zoë \"Z\" ✓");
        // Setting a value must not touch the disk; the write belongs to the step below.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
        host.Step();
        // Taken after the step that wrote, so the five idle steps have to leave this exact count
        // in place.
        int writes = host.Engine.Store.Writes;
        host.Step(5); // unchanged frames write nothing
        Assert.Equal(writes, host.Engine.Store.Writes);

        // From here PlayerPrefs answers for the new host, so the values below come from the file
        // and not from the first host's memory.
        var reopened = new HeadlessHost(dataFolder: _dir);
        Assert.Equal(1234, PlayerPrefs.GetInt("RankPoints"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("Volume"));
        Assert.Equal("Zoë \"Z\" ✓", PlayerPrefs.GetString("PlayerName"));
        Assert.Empty(reopened.ErrorLines);
        // A finished save must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"keep\": 7, \"n\": 1")] // cut short
    public void A_file_that_is_not_a_json_object_is_moved_aside_and_the_store_starts_empty(string damaged)
    {
        string path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, damaged);
        var host = new HeadlessHost(dataFolder: _dir);

        // This matters for the row that is cut short: its text holds a readable "keep": 7, yet
        // nothing may be salvaged from a file that does not parse as a whole.
        Assert.False(PlayerPrefs.HasKey("keep"));
        Assert.Contains("starting from empty", Assert.Single(host.ErrorLines));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        PlayerPrefs.SetInt("a", 1);
        host.Step();
        // Reading through a separate store proves that the step wrote a usable file at the old
        // path after the damaged one was moved away.
        Assert.Equal(1, new KeyValueStore(path, new MemoryLog()).GetInt("a"));
    }

    // Each file holds one good value, "keep", beside the fault.
    [Theory]
    [InlineData("""{"ints": {"keep": 7, "n": 1, "n": 2}}""", "n", 2)] // duplicated: the last one stands
    [InlineData("""{"ints": {"keep": 7}, "floats": {"f": 1e39}}""", "f", null)] // overflows a float
    [InlineData("""{"ints": {"keep": 7}, "floats": {"f": -1e39}}""", "f", null)]
    [InlineData("""{"ints": {"keep": 7, "n": 3000000000}}""", "n", null)] // overflows an int
    [InlineData("""{"ints": {"keep": 7, "n": 1.5}}""", "n", null)]
    [InlineData("""{"ints": {"keep": 7, "n": "text"}}""", "n", null)]
    [InlineData("""{"ints": {"keep": 7}, "strings": {"s": 5}}""", "s", null)]
    [InlineData("""{"ints": {"keep": 7}, "strings": {"s": null}}""", "s", null)]
    [InlineData("""{"ints": {"keep": 7}, "strings": {"s": "\ud800"}}""", "s", null)] // a lone surrogate
    [InlineData("""{"ints": {"keep": 7}, "floats": [1, 2]}""", "floats", null)]
    public void A_value_that_cannot_be_read_is_left_out_the_rest_is_kept_and_saving_goes_on(string damaged, string bad, int? standing)
    {
        string path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, damaged);
        var host = new HeadlessHost(dataFolder: _dir);

        Assert.Equal(7, PlayerPrefs.GetInt("keep"));
        // A number in standing is the value that must survive, as with the duplicated "n" that
        // ends at 2. Null means the key must be absent, not present with a default, which GetInt
        // alone could not tell apart.
        if (standing is int v) Assert.Equal(v, PlayerPrefs.GetInt(bad));
        else Assert.False(PlayerPrefs.HasKey(bad));
        // One fault gives one error, and it names the key. In the last row the fault is the whole
        // "floats" section, so the section's name is expected instead.
        var error = Assert.Single(host.ErrorLines);
        Assert.Contains($"'{bad}'", error);
        // The file as found is kept for anyone who wants the lost value back.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"))));

        // The readable part is saved at once, and later saves keep working.
        host.Step();
        PlayerPrefs.SetFloat("Volume", 0.5f);
        host.Step();
        Assert.False(host.Engine.Store.IsDirty);
        // Still the single error from loading, so neither of the two saves added another.
        Assert.Single(host.ErrorLines);
        var log = new MemoryLog();
        var reopened = new KeyValueStore(path, log);
        // The rewritten file no longer holds the fault, so opening it again has nothing to report.
        Assert.Empty(log.Lines);
        Assert.Equal((7, 0.5f), (reopened.GetInt("keep"), reopened.GetFloat("Volume")));
    }

    [Fact]
    public void Secure_storage_is_encrypted_owner_only_and_survives_a_restart()
    {
        var folder = Path.Combine(_dir, "secure");
        var s = new FileSecureStorage(folder, new MemoryLog());
        s.Write("CCSecret", "top-secret-value");
        Assert.True(s.Has("CCSecret"));

        // Goes through the whole folder, so a companion file may not expose the value or have
        // looser permissions either.
        foreach (var f in Directory.GetFiles(folder))
        {
            Assert.DoesNotContain("top-secret-value", File.ReadAllText(f));
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
        // A second instance has only the folder to work from, so whatever is needed to decrypt
        // must have been stored there.
        var again = new FileSecureStorage(folder, new MemoryLog());
        Assert.Equal("top-secret-value", again.Read("CCSecret"));
        again.Delete("CCSecret");
        Assert.False(new FileSecureStorage(folder, new MemoryLog()).Has("CCSecret"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_float_is_refused_with_an_error_and_the_old_value_is_saved_on(float bad)
    {
        var host = new HeadlessHost(dataFolder: _dir);
        PlayerPrefs.SetFloat("Volume", 0.5f);
        // JSON has no number for NaN or infinity. The refusal must leave 0.5 standing and must not
        // stop the int set next from being saved in the same step.
        PlayerPrefs.SetFloat("Volume", bad);
        PlayerPrefs.SetInt("RankPoints", 7);
        host.Step();

        Assert.Equal(0.5f, PlayerPrefs.GetFloat("Volume"));
        Assert.Contains("Volume", Assert.Single(host.ErrorLines));
        var reopened = new KeyValueStore(Path.Combine(_dir, "prefs.json"), new MemoryLog());
        Assert.Equal((0.5f, 7), (reopened.GetFloat("Volume"), reopened.GetInt("RankPoints")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_stays_pending_and_lands_once_the_cause_is_gone()
    {
        // A plain file at the folder's path makes creating the folder, and so the save, fail on
        // every platform until the file is deleted.
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        var host = new HeadlessHost();
        var store = new KeyValueStore(Path.Combine(blocker, "prefs.json"), host.Log);
        // PlayerPrefs and the host's steps now work on this store, whose errors go to the host's
        // own log.
        host.Engine.Store = store;
        PlayerPrefs.SetInt("a", 1);
        // Three steps with the change pending may log only one error, so a lasting failure does
        // not fill the log frame after frame.
        host.Step(3);
        Assert.True(store.IsDirty);
        Assert.Single(host.ErrorLines);

        File.Delete(blocker);
        // Nothing is set again here; the change left pending by the failed steps is what gets
        // written.
        host.Step();
        Assert.False(store.IsDirty);
        Assert.Equal(1, new KeyValueStore(store.FilePath, new MemoryLog()).GetInt("a"));
    }

    [Fact]
    public void Secure_storage_that_cannot_write_logs_without_the_value_and_keeps_the_old_file()
    {
        var folder = Path.Combine(_dir, "secure");
        var log = new MemoryLog();
        var s = new FileSecureStorage(folder, log);
        s.Write("CCSecret", "old-value");
        // A folder where the temp file goes makes every later write fail.
        Directory.CreateDirectory(Path.Combine(folder, "credentials.bin.tmp"));

        s.Write("CCSecret", "new-value");
        s.Delete("CCSecret");

        // One error for the failed write and one for the failed delete.
        Assert.Equal(2, log.Lines.Count(l => l.IsError));
        // Both secrets end in "-value", so this one check covers the old and the new.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("-value"));
        // Both operations failed at the temporary file, so the stored file must still hold what
        // the first write put there.
        Assert.Equal("old-value", new FileSecureStorage(folder, new MemoryLog()).Read("CCSecret"));
    }
}
