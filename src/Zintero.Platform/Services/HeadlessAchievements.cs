namespace Zintero.Platform.Services;

/// <summary>
/// A platform achievements service kept in memory, for tests and for machines that have none.
/// Sign-in succeeds unless switched off; reports are kept for the run and returned by later loads.
/// Completions come in the next frame.
/// </summary>
public sealed class HeadlessAchievements : IAchievementsService
{
    private readonly MainThreadQueue _mainThread;
    private readonly Dictionary<string, PlatformAchievement> _held = new(StringComparer.Ordinal);
    private readonly List<string> _reports = new();

    public HeadlessAchievements(MainThreadQueue mainThread) { _mainThread = mainThread; }

    public bool AuthenticationSucceeds { get; set; } = true;
    public bool ReportsSucceed { get; set; } = true;
    public PlatformUser User { get; set; } = new("Player", "local-player", false);

    /// <summary>Dates reported progress; a fixed date unless the host gives its clock.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UnixEpoch;

    public int Authentications { get; private set; }
    public PlatformUser? LocalUser { get; private set; }

    /// <summary>The identifiers reported, in order, whether or not the report succeeded.</summary>
    public IReadOnlyList<string> Reports => _reports;

    /// <summary>Puts an achievement on the service, as a report from another device would.</summary>
    public void Hold(PlatformAchievement achievement) => _held[achievement.Id] = achievement;

    public void Authenticate(Action<bool> onComplete)
    {
        Authentications++;
        bool ok = AuthenticationSucceeds;
        if (ok) LocalUser = User;
        _mainThread.Post(() => onComplete(ok));
    }

    public void LoadAchievements(Action<IReadOnlyList<PlatformAchievement>> onComplete)
    {
        PlatformAchievement[] list = LocalUser is null ? [] : _held.Values.OrderBy(a => a.Id, StringComparer.Ordinal).ToArray();
        _mainThread.Post(() => onComplete(list));
    }

    public void ReportProgress(string achievementId, double percentCompleted, Action<bool> onComplete)
    {
        _reports.Add(achievementId);
        bool ok = ReportsSucceed && LocalUser is not null;
        if (ok)
        {
            double percent = Math.Clamp(percentCompleted, 0, 100);
            _held[achievementId] = new PlatformAchievement(achievementId, percent, percent >= 100, Clock());
        }
        _mainThread.Post(() => onComplete(ok));
    }
}
