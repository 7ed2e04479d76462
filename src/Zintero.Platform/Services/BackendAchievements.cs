using Zintero.Platform.Backend;

namespace Zintero.Platform.Services;

/// <summary>
/// The platform achievements service kept by the game's own backend, per player: signing in means
/// the backend has a logged-in player, whose achievements are then listed and reported there.
/// The client is asked for at each call, so a backend attached later is the one used.
/// </summary>
public sealed class BackendAchievements : IAchievementsService
{
    private readonly Func<IBackendClient> _client;

    public BackendAchievements(Func<IBackendClient> client) { _client = client; }

    public PlatformUser? LocalUser { get; private set; }

    public void Authenticate(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Without a logged-in player the details request fails, and so does the sign-in.
        _client().GetPlayerDetails(details =>
        {
            LocalUser = new PlatformUser(details.UserName ?? "Player", details.PlayerId, false);
            onComplete(true);
        }, _ => onComplete(false));
    }

    public void LoadAchievements(Action<IReadOnlyList<PlatformAchievement>> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _client().GetAchievements(onComplete, _ => onComplete([]));
    }

    public void ReportProgress(string achievementId, double percentCompleted, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _client().ReportAchievement(achievementId, percentCompleted, _ => onComplete(true), _ => onComplete(false));
    }
}
