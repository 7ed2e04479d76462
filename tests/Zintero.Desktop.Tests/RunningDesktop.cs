using System.Diagnostics;
using System.Text;

namespace Zintero.Desktop.Tests;

/// <summary>The program running under xvfb-run: its output so far, the program's own process, signals to it.</summary>
public sealed class RunningDesktop : IDisposable
{
    private readonly Process _xvfbRun;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    internal RunningDesktop(Process xvfbRun)
    {
        _xvfbRun = xvfbRun;
        xvfbRun.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        xvfbRun.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        xvfbRun.BeginOutputReadLine();
        xvfbRun.BeginErrorReadLine();
        xvfbRun.StandardInput.Close();
    }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    public override string ToString() => $"--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";

    /// <summary>Waits until the program has printed a line containing the text; false after the time limit.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Stdout.Contains(text, StringComparison.Ordinal)) return true;
            if (_xvfbRun.HasExited) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The program's process: the one below xvfb-run that runs the game's assembly.</summary>
    public int ProgramPid()
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string cmdline;
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (cmdline.Contains(XvfbRun.ProgramFile, StringComparison.Ordinal) && !cmdline.Contains("xvfb-run", StringComparison.Ordinal)
                && IsBelow(pid, _xvfbRun.Id)) return pid;
        }
        throw new InvalidOperationException($"the program's process was not found under xvfb-run {_xvfbRun.Id}\n{this}");
    }

    private static bool IsBelow(int pid, int ancestor)
    {
        for (int i = 0; i < 16 && pid > 1; i++)
        {
            int parent = ParentOf(pid);
            if (parent == ancestor) return true;
            pid = parent;
        }
        return false;
    }

    private static int ParentOf(int pid)
    {
        try
        {
            // "pid (comm) state ppid ...": the name may hold spaces, so read after its closing bracket.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }

    public static void Signal(int pid, string signal)
    {
        var psi = new ProcessStartInfo("kill") { UseShellExecute = false };
        psi.ArgumentList.Add("-" + signal);
        psi.ArgumentList.Add(pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var kill = Process.Start(psi)!;
        kill.WaitForExit();
    }

    /// <summary>Waits for xvfb-run to end (it ends with the program and passes on its exit code).</summary>
    public bool WaitForExit(TimeSpan limit, out int exitCode)
    {
        bool ended = _xvfbRun.WaitForExit(limit);
        if (ended) _xvfbRun.WaitForExit();
        exitCode = ended ? _xvfbRun.ExitCode : -1;
        return ended;
    }

    public void Dispose()
    {
        if (!_xvfbRun.HasExited) _xvfbRun.Kill(entireProcessTree: true);
        _xvfbRun.Dispose();
    }
}
