namespace Zintero.Platform.Services;

/// <summary>
/// The platform's achievements service (not the game's own achievement flags). Completions arrive
/// on the main thread in a later frame.
/// </summary>
public interface IAchievementsService
{
    /// <summary>Signs the local user in; the completion says whether it worked.</summary>
    void Authenticate(Action<bool> onComplete);

    /// <summary>The signed-in user; null until an authentication has succeeded.</summary>
    PlatformUser? LocalUser { get; }

    /// <summary>The user's achievements as the service holds them; empty when none or not signed in.</summary>
    void LoadAchievements(Action<IReadOnlyList<PlatformAchievement>> onComplete);

    /// <summary>Reports progress (0 to 100) towards the achievement with that store identifier.</summary>
    void ReportProgress(string achievementId, double percentCompleted, Action<bool> onComplete);
}
