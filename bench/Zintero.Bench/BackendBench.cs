using BenchmarkDotNet.Attributes;
using Zintero.Backend;

namespace Zintero.Bench;

/// <summary>Single requests against a leaderboard of 100,000 players, over loopback HTTP.</summary>
[MemoryDiagnoser]
public class BackendBench
{
    private const int Players = 100_000;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zintero-bench-" + Guid.NewGuid().ToString("N"));
    private BackendServer _server = null!;
    private HttpClient _player = null!;
    private readonly Random _random = new(7);

    [GlobalSetup]
    public void Setup()
    {
        _server = BackendSeed.StartAsync(_folder, Players).GetAwaiter().GetResult();
        _player = BackendSeed.LoggedInPlayersAsync(_server.BaseAddress, 1).GetAwaiter().GetResult()[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public Task PostScore() => BackendSeed.PostJsonAsync(_player, $"v1/leaderboards/{BackendSeed.Board}/scores",
        $"{{\"score\":{_random.Next(0, 1_000_000)}}}");

    [Benchmark]
    public Task FirstPage() => BackendSeed.GetAsync(_player, $"v1/leaderboards/{BackendSeed.Board}/scores?page=1");

    [Benchmark]
    public Task RandomPage() =>
        BackendSeed.GetAsync(_player, $"v1/leaderboards/{BackendSeed.Board}/scores?page={_random.Next(1, Players / 20 + 1)}");
}
