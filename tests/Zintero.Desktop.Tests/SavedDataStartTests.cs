namespace Zintero.Desktop.Tests;

/// <summary>The real program starting on saved data that needs care: it plays, and loses nothing it can keep.</summary>
public sealed class SavedDataStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-start-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Prefs => Path.Combine(Data, "prefs.json");
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_save_file_with_a_duplicated_key_is_set_aside_and_the_game_plays()
    {
        const string damaged = """{"ints":{"n":1,"n":2}}""";
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, damaged);

        var run = Start();

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(Data, "prefs.json.damaged-*"))));
        Assert.Contains("'n'", run.Stderr + run.Stdout);
    }

    [Fact]
    public void Credentials_in_the_plain_store_move_to_secure_storage_at_start()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, """{"strings":{"CCId":"id-1","CCSecret":"s3cret-value"}}""");

        var run = Start();

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.DoesNotContain("s3cret-value", File.ReadAllText(Prefs));
        Assert.DoesNotContain("s3cret-value", run.Stdout + run.Stderr);
        var secure = new FileSecureStorage(Path.Combine(Data, "secure"), new MemoryLog());
        Assert.Equal(("id-1", "s3cret-value"), (secure.Read("CCId"), secure.Read("CCSecret")));
    }

    [Fact]
    public void Credentials_stay_in_the_plain_store_when_the_secure_folder_is_blocked()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, """{"strings":{"CCSecret":"s3cret-value"}}""");
        File.WriteAllText(Path.Combine(Data, "secure"), "a file where the credential folder should be");

        var run = Start();

        Assert.True(run.ExitCode == 0, $"the program failed\n{run}");
        Assert.Contains("s3cret-value", File.ReadAllText(Prefs));
        Assert.DoesNotContain("s3cret-value", run.Stdout + run.Stderr);
    }

    private XvfbRun.Result Start() => XvfbRun.Desktop(_dir, ["--data-dir", Data, "--smoke", "1"]);
}
