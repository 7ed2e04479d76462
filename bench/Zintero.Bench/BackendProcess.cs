using System.Diagnostics;
using System.Globalization;

namespace Zintero.Bench;

/// <summary>
/// The backend as a process of its own, pinned with <c>taskset</c>, so its CPU is not shared with the
/// load that drives it. Stops the process when disposed.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly Dictionary<string, long> _compilerNanoseconds = [];
    private readonly Stopwatch _started;

    private BackendProcess(Process process, Uri address, Stopwatch started)
    {
        _process = process;
        Address = address;
        _started = started;
    }

    public Uri Address { get; }

    /// <summary>How long the process has run.</summary>
    public TimeSpan Uptime => _started.Elapsed;

    /// <summary>CPU time the server has used so far (user and system), from <c>/proc</c>; zero elsewhere.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            string stat = $"/proc/{_process.Id}/stat";
            if (!File.Exists(stat))
                return TimeSpan.Zero;
            // Fields 14 and 15 (utime, stime) in clock ticks, counted after the name's closing parenthesis.
            string[] fields = File.ReadAllText(stat)[(File.ReadAllText(stat).LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    /// <summary>
    /// CPU time the runtime's background compiler threads (the tiered JIT's recompiles of hot methods)
    /// have used so far, to the nanosecond, from <c>/proc</c>; zero elsewhere. Such a thread ends when
    /// it has been idle for a while and a new one starts later, so each is followed by its id: read
    /// this often enough (a few times a second) and nothing is lost, as a thread does no work in its
    /// idle spell.
    /// </summary>
    public TimeSpan CompilerTime => CompilerTimeOf(_process.Id, _compilerNanoseconds);

    /// <summary>The same for this process: the load's own JIT, which shares the load's core.</summary>
    public static TimeSpan LoadCompilerTime => CompilerTimeOf(Environment.ProcessId, LoadCompilerNanoseconds);

    private static readonly Dictionary<string, long> LoadCompilerNanoseconds = [];

    private static TimeSpan CompilerTimeOf(int pid, Dictionary<string, long> seen)
    {
        string tasks = $"/proc/{pid}/task";
        if (!Directory.Exists(tasks))
            return TimeSpan.Zero;
        // The warm-up's watcher reads this while the load does.
        lock (seen)
        {
            foreach (string task in Directory.EnumerateDirectories(tasks))
            {
                string name, schedstat;
                try
                {
                    name = File.ReadAllText(Path.Combine(task, "comm"));
                    if (!name.StartsWith(".NET Tiered Com", StringComparison.Ordinal))
                        continue;
                    schedstat = File.ReadAllText(Path.Combine(task, "schedstat"));
                }
                catch (IOException)
                {
                    continue; // the thread ended meanwhile
                }
                // The first field is the thread's time on a CPU, in nanoseconds (ticks of stat are 10 ms).
                seen[Path.GetFileName(task)] = long.Parse(schedstat.AsSpan(0, schedstat.IndexOf(' ', StringComparison.Ordinal)), CultureInfo.InvariantCulture);
            }
            return TimeSpan.FromMilliseconds(seen.Values.Sum() / 1e6);
        }
    }

    public static async Task<BackendProcess> StartAsync(string[] database, string cpus, params string[] extra)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Zintero.Backend.dll");
        var address = new Uri($"http://127.0.0.1:{BackendLoad.FreePort()}/");
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["-c", cpus, "dotnet", dll, "--urls", address.ToString().TrimEnd('/'), .. database, .. extra])
            start.ArgumentList.Add(a);
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var started = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { BaseAddress = address };
        for (int i = 0; i < 600; i++)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"the backend stopped with exit code {process.ExitCode}");
            try
            {
                using var reply = await probe.GetAsync("v1/none");
                return new BackendProcess(process, address, started);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("the backend did not answer within a minute");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
