using System.Globalization;
using System.Text;
using Zintero.Game.Flow;

namespace Zintero.Game.Rewards;

/// <summary>
/// The bridge to the platform's achievements service: signs the local user in when it starts and
/// reports achievements there. Each held achievement is reported once; one won while the service
/// could not hear of it is reported at the next sign-in.
/// </summary>
public class Achievements : Component
{
    private static readonly HostStatic<bool> s_userIsSetup = new(false);
    // Identifiers reported (or being reported) this run, so a sign-in's catch-up and an award
    // made meanwhile do not report the same one twice.
    private static readonly HostStatic<HashSet<string>?> s_reported = new(null);

    /// <summary>True once the local user has signed in to the platform service; stays so for the run.</summary>
    public static bool userIsSetup { get => s_userIsSetup.Value; set => s_userIsSetup.Value = value; }

    private Online.AccountSystem? _account;

    protected override void Start()
    {
        SignIn();
        // Each backend login may be another player, or the first moment the service can be
        // reached: sign in again then and send what it lacks.
        _account = Online.AccountSystem.Get();
        if (_account != null) _account.LoginSucceeded += OnLoginSucceeded;
    }

    protected override void OnDestroy()
    {
        if (_account != null) _account.LoginSucceeded -= OnLoginSucceeded;
    }

    private void OnLoginSucceeded(Online.LoginKind kind) => SignIn();

    /// <summary>Signs in if that has not happened yet this run; then sends what the service lacks.</summary>
    public static void SignIn()
    {
        var service = Engine.Current.Achievements;
        if (!userIsSetup)
        {
            service.Authenticate(ok =>
            {
                if (!ok)
                {
                    Debug.Log("Authentication failed");
                    return;
                }
                Debug.Log("Authentication successful");
                var user = service.LocalUser;
                Debug.Log("Username: " + user?.UserName + "\nUser ID: " + user?.Id + "\nIsUnderage: " + (user?.IsUnderage == true ? "True" : "False"));
                userIsSetup = true;
                LoadAndCatchUp(service);
            });
            return;
        }
        LoadAndCatchUp(service);
    }

    private static void LoadAndCatchUp(IAchievementsService service)
    {
        service.LoadAchievements(list =>
        {
            if (list.Count == 0) Debug.Log("No achievements returned");
            else
            {
                Debug.Log("Got " + list.Count.ToString(CultureInfo.InvariantCulture) + " achievement instances");
                var text = new StringBuilder("My achievements:\n");
                foreach (var a in list)
                    text.Append('\t').Append(a.Id).Append(' ').Append(a.PercentCompleted.ToString(CultureInfo.InvariantCulture))
                        .Append(' ').Append(a.Completed ? "True" : "False").Append(' ')
                        .Append(a.LastReportedDate.ToString("u", CultureInfo.InvariantCulture)).Append('\n');
                Debug.Log(text.ToString());
            }
            var ids = GPGSIds.Achievements();
            for (int i = 0; i < ids.Length; i++)
            {
                if (PlayerPrefs.GetInt(PlayerRecord.AchieveKey(i)) <= 0) continue;
                if (list.Any(a => a.Id == ids[i] && a.Completed)) Reported().Add(ids[i]);
                else UpdateAchievement(ids[i]);
            }
        });
    }

    /// <summary>Reports the achievement with this store identifier as complete, once; nothing before sign-in.</summary>
    public static void UpdateAchievement(string id)
    {
        if (!userIsSetup) return;
        var reported = Reported();
        if (!reported.Add(id)) return;
        Engine.Current.Achievements.ReportProgress(id, 100, ok =>
        {
            if (ok) Debug.Log("Successfully reported progress");
            else
            {
                // Tried again at the next sign-in.
                Reported().Remove(id);
                Debug.Log("Failed to report progress");
            }
        });
    }

    private static HashSet<string> Reported() => s_reported.Value ??= new HashSet<string>(StringComparer.Ordinal);
}
