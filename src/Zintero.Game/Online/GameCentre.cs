using Zintero.Game.Scenes;

namespace Zintero.Game.Online;

/// <summary>
/// The online hub: one object for the whole run, tagged "GameCentre", carrying the
/// <see cref="AccountSystem"/>. The menu and the forms sign in through it, and e-mail results come
/// back through <see cref="returnMessage"/>.
/// </summary>
public partial class GameCentre : Component
{
    /// <summary>"" while an e-mail request is pending, "Success!" after one worked, else the service's text.</summary>
    public string returnMessage = "";
    public AccountSystem? accountSystem;
    /// <summary>Set once the menu has seen a login succeed; there is no log-out.</summary>
    public bool playerLoggedIn;

    protected override void Start()
    {
        // A later load of the menu scene brings another hub: the first one stays the only one.
        if (GameObject.FindGameObjectsWithTag(Tags.GameCentre).Length > 1)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Starts the sign-in with this name; does nothing once logged in.</summary>
    public void initLeaderboards(string playerName)
    {
        if (playerLoggedIn) return;
        Debug.Log("Zintero: Init leaderboard with name: " + playerName);
        LookUpAccountSystem()?.Initialise(engine.Backend, playerName);
    }

    public void fbLogin() => LookUpAccountSystem()?.FBLogin();

    /// <summary>Attaches the address to the current player first when it has none, then logs in with it.</summary>
    public void emailLogin(string email, string pass)
    {
        var account = LookUpAccountSystem();
        if (account is null) return;
        // Cleared for both paths, so the form never shows an old result while this one is pending.
        returnMessage = "";
        if (!account.playerEmailExists) emailSetup(email, pass);
        else account.EmailLogin(email, pass);
    }

    public void emailSetup(string email, string pass) => LookUpAccountSystem()?.setPlayerEmailDetails(email, pass);

    public void getPlayerDetails() => LookUpAccountSystem()?.getPlayerDetails();

    public void replaceName(string name) => LookUpAccountSystem()?.changePlayerName(name);

    public void resetPassword(string email) => LookUpAccountSystem()?.resetPassword(email);

    public void savePlayerDataToCC() => UploadPlayerData();

    public void getPlayerDataFromCC() => DownloadPlayerData();

    /// <summary>The menu's leaderboard buttons: fetch the following page as well, and show page <paramref name="page"/>.</summary>
    public void OpenLeaderboard(int page) => ShowLeaderboardPage(page);

    // The cloud record and the leaderboard fill these in their own parts of the hub.
    partial void UploadPlayerData();
    partial void DownloadPlayerData();
    partial void ShowLeaderboardPage(int page);

    /// <summary>The account component on the object tagged "GameCentre" (the surviving hub).</summary>
    public AccountSystem? LookUpAccountSystem()
    {
        accountSystem = GameObject.FindWithTag(Tags.GameCentre)?.GetComponent<AccountSystem>();
        return accountSystem;
    }
}
