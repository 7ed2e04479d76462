/*
 * Times JSON writes and reads against an in-process backend, and measures two CPU-only passes over
 * the same large text. Setup starts the server on a fresh folder, logs in one player and builds
 * both payloads, which the benchmarks then share unchanged. The HTTP benchmarks go through that
 * one client, while the check and the parse touch neither client nor server.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zintero.Backend;
using Zintero.Backend.Api;

namespace Zintero.Bench;

/// <summary>
/// The cloud record's write and read over loopback HTTP, and what the whole-body check that runs
/// before every write costs next to the plain parse it replaced.
/// </summary>
[MemoryDiagnoser]
public class DataBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zintero-bench-" + Guid.NewGuid().ToString("N"));
    private BackendServer _server = null!;
    private HttpClient _player = null!;
    private string _record = "";
    private string _large = "";
    private static readonly string[] Tags = ["a", "b", "c"];

    [GlobalSetup]
    public void Setup()
    {
        _server = BackendSeed.StartAsync(_folder, 1).GetAwaiter().GetResult();
        _player = BackendSeed.LoggedInPlayersAsync(_server.BaseAddress, 1).GetAwaiter().GetResult()[0];
        // The game's record: a name and three short integer lists.
        _record = JsonSerializer.Serialize(new
        {
            cname = "Bench Player",
            Scores = Enumerable.Range(0, 14).Select(i => i * 1000).ToArray(),
            Achieve = new int[19],
            Medals = new int[21],
        });
        // Near the 64 KiB limit: 500 small objects with text.
        _large = JsonSerializer.Serialize(new
        {
            rows = Enumerable.Range(0, 500).Select(i => new { id = i, name = "row number " + i, tags = Tags, note = new string('n', 60) }),
        });
        // Counts UTF-8 bytes, not characters. The 500 rows come to 62,790 bytes against 65,536, so
        // longer notes or more rows soon trip this.
        if (Encoding.UTF8.GetByteCount(_large) > 64 * 1024)
            throw new InvalidOperationException("the large value is past the data limit");
        // GetRecord reads this key and may run without PutRecord before it, so the value has to be
        // stored here.
        Put(_record, "cdata").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Comes after the server's disposal, as the database file lies in this folder.
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public Task PutRecord() => Put(_record, "cdata");

    [Benchmark]
    public Task GetRecord() => BackendSeed.GetAsync(_player, "v1/me/data?keys=cdata");

    [Benchmark]
    public Task PutLargeValue() => Put(_large, "large");

    [Benchmark]
    public bool CheckLargeValue() => JsonBody.IsAcceptable(_large, 61);

    [Benchmark(Baseline = true)]
    public int ParseLargeValue()
    {
        using var document = JsonDocument.Parse(_large);
        // The root holds only "rows", so this returns 1; the cost measured is the parse.
        return document.RootElement.GetPropertyCount();
    }

    private async Task Put(string json, string key)
    {
        using var response = await _player.PutAsync(new Uri("v1/me/data/" + key, UriKind.Relative),
            new StringContent(json, Encoding.UTF8, "application/json"));
        // Throws on a refused write, so an error reply is never timed as a successful one.
        response.EnsureSuccessStatusCode();
    }
}
