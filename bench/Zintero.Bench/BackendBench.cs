using BenchmarkDotNet.Attributes;
using Zintero.Backend;

namespace Zintero.Bench;

/// <summary>
/// Single requests against a leaderboard of 100,000 players, over loopback HTTP. Every score post
/// comes from a player who never posted before, the costly case: a player who already sits near the
/// top answers from a few rows.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
[InvocationCount(1_000)]
public class BackendBench : IDisposable
{
    private const int Players = 100_000;

    // Enough fresh players for every invocation of the fixed counts above, with room for the overhead runs.
    private const int FreshPlayers = 20_000;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zintero-bench-" + Guid.NewGuid().ToString("N"));
    private BackendServer _server = null!;
    private HttpClient _http = null!;
    private string[] _fresh = [];
    private int _nextFresh;
    private readonly Random _random = new(7);

    [GlobalSetup]
    public void Setup()
    {
        _server = BackendSeed.StartAsync(_folder, Players).GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
        _fresh = BackendSeed.SessionsAsync(_server, FreshPlayers).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _http.Dispose();
        GC.SuppressFinalize(this);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public Task PostScore()
    {
        if (_nextFresh == _fresh.Length)
            throw new InvalidOperationException($"all {FreshPlayers} fresh players have posted; raise {nameof(FreshPlayers)}");
        return BackendLoad.PostAsync(_http, $"v1/leaderboards/{BackendSeed.Board}/scores", _fresh[_nextFresh++],
            _random.Next(0, 1_000_000));
    }

    [Benchmark]
    public Task FirstPage() => BackendLoad.GetAsync(_http, $"v1/leaderboards/{BackendSeed.Board}/scores?page=1", _fresh[^1]);

    [Benchmark]
    public Task RandomPage() =>
        BackendLoad.GetAsync(_http, $"v1/leaderboards/{BackendSeed.Board}/scores?page={_random.Next(1, Players / 20 + 1)}", _fresh[^1]);
}
