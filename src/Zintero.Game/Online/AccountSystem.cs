/*
 * Runs each sign-in as a chain of callbacks that starts in Initialise: Facebook is made ready
 * first, then OnFBInitComplete picks an open Facebook session, the stored player or a new player.
 * The routes can cross, since an anonymous login goes on to Facebook or e-mail when the menu asks
 * for it, and a refused Facebook login falls back to the device's player and may link it.
 * m_chilliId and m_fbAccessToken carry results from one callback to the next. A chain must finish
 * through EndSignIn, or later calls to Initialise are turned away. E-mail logins, renames, detail
 * requests and password resets run outside that guard.
 */
using Zintero.Game.Flow;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;

namespace Zintero.Game.Online;

/// <summary>
/// Keeps the player signed in to the game backend: anonymously with the device's own player id
/// and secret, with Facebook, or with an e-mail address. Each step is a backend request whose
/// success or error continues the chain; work that must follow on the menu is asked for through
/// the menu's flags. One sign-in runs at a time, and the device's stored credentials are written
/// only when a player is created for a device that has none.
/// </summary>
public partial class AccountSystem : Component
{
    public enum AccountStatus
    {
        NONE = 0,
        LOGIN_ANONYMOUS = 1,
        LOGIN_FB = 2,
    }

    private const string PopdownHead = "CHILLI CONNECT";
    private const string PopdownErrorHead = "CHILLI CONNECT ERROR";
    private const string NameTakenText = "USERNAME TAKEN\nPlease try another name.";

    private static readonly HostStatic<AccountSystem?> s_singletonInstance = new(null);

    /// <summary>Raised when a login of a given kind completes; never needs a listener check.</summary>
    public event Action<AccountStatus> OnAccountStatusChanged = static _ => { };

    /// <summary>
    /// Raised once for every login that completes (id and secret, Facebook, Facebook link, e-mail),
    /// after the menu has reacted; listeners can follow it with work of their own.
    /// </summary>
    public event Action<LoginKind>? LoginSucceeded;

    public IBackendClient? m_chilliConnect;
    public ChillConnectLoginPopdown? cclp;
    /// <summary>
    /// Kept after the Facebook login attempt because LinkFacebook sends the same token later, once
    /// a player is logged in.
    /// </summary>
    public string m_fbAccessToken = "";
    public string m_localPlayerName = "Unknown";
    public string m_userName = "";
    /// <summary>
    /// Empty until a login has given an id; IsChilliLoggedIn tests this text and not
    /// playerLoggedIn.
    /// </summary>
    public string m_chilliId = "";
    public bool playerLoggedIn;
    public bool playerEmailExists;

    /// <summary>True from the start of a sign-in until its chain ends; a second one waits for the next menu start.</summary>
    public bool SignInRunning { get; private set; }

    /// <summary>
    /// Null until Start has run, so callers must allow for that.
    /// </summary>
    public static AccountSystem? Get() => s_singletonInstance.Value;

    protected override void Start()
    {
        // Only the surviving hub gets here: a duplicate is destroyed by its hub's own start.
        s_singletonInstance.Value = this;
    }

    /// <summary>
    /// Requests made before Initialise has supplied a client go to the engine's own backend.
    /// </summary>
    private IBackendClient Client => m_chilliConnect ?? engine.Backend;
    private IFacebookClient Facebook => engine.Facebook;

    // ---------------- A. starting ----------------

    public void Initialise(IBackendClient client, string name)
    {
        // A second chain would replace m_userName and m_chilliConnect while callbacks of the first
        // still rely on them.
        if (SignInRunning)
        {
            Debug.Log("Zintero: A sign-in is already running; not starting another");
            return;
        }
        // Set before Facebook is touched: OnFBInitComplete can run at once and even end the chain,
        // and setting the flag after that would leave it stuck at true.
        SignInRunning = true;
        m_userName = name;
        m_chilliConnect = client;
        if (Facebook.IsInitialized) OnFBInitComplete();
        else Facebook.Init(OnFBInitComplete);
    }

    /// <summary>
    /// The order of the tests is the order of preference: an open Facebook session wins over the
    /// stored player, and a new player is created only when neither exists.
    /// </summary>
    public void OnFBInitComplete()
    {
        if (!Facebook.IsInitialized)
        {
            Debug.LogError("Zintero: Failed to initialise FB SDK");
            EndSignIn();
            return;
        }
        Debug.Log("Zintero: FB initialised");
        Facebook.ActivateApp();
        if (PlayerPrefs.GetInt(PlayerRecord.FBLinked) == 1) Debug.Log("Zintero: FBLinked > 0");
        if (Facebook.IsLoggedIn)
        {
            Debug.Log("Zintero: FB session already exists");
            m_fbAccessToken = Facebook.AccessToken ?? "";
            ChilliConnectFBLogin(m_fbAccessToken);
            return;
        }
        Debug.Log("Zintero: No FB session already exists");
        if (HasStoredPlayer())
        {
            Debug.Log("ChilliConnect account already exists. Logging in");
            LogInWithStoredPlayer(OnStoredPlayerLoggedIn);
            return;
        }
        Debug.Log("Zintero: No ChilliConnect account exists. Creating one with name " + m_userName);
        // The name "Anon" is sent as null, so it is never requested as a user name. A name such as
        // "Mia" is sent as it stands and can come back as taken, which OnCreatePlayerFailed
        // handles.
        Client.CreatePlayer(m_userName == "Anon" ? null : m_userName, OnChilliConnectAccountCreated, OnCreatePlayerFailed);
    }

    // ---------------- B. logged in with the stored id and secret ----------------

    private void OnStoredPlayerLoggedIn()
    {
        playerLoggedIn = true;
        Debug.Log("Zintero: ChilliConnect logged in anonymously");
        m_chilliId = StoredCredential(PlayerRecord.CCId);
        Debug.Log("Zintero: m_chilliId logged in anonymously  = " + m_chilliId);
        var menu = FindMenu();
        // Runs before the menu's flags are tested, so a stored address and password are already in
        // the menu if the e-mail branch below hands over to it.
        OnChilliConnectAnonLoggedIn();
        OnAccountStatusChanged(AccountStatus.LOGIN_ANONYMOUS);
        if (menu is not null && menu.loginWithEmail)
        {
            playerEmailExists = true;
            menu.emailLoginFollowOn = true;
            // The e-mail login is started later from the menu and is not covered by SignInRunning,
            // so this chain ends here. LoginSucceeded is left to EmailLogin, which raises it with
            // its own kind.
            EndSignIn();
            return;
        }
        if (menu is not null && menu.loginWithFB)
        {
            // No EndSignIn here: the chain goes on through OnFBLoginComplete, and releasing the
            // flag now would let a second sign-in start beside it.
            FBLogin();
            return;
        }
        menu?.loginSuccess();
        Popdown(PopdownHead, "Welcome " + m_userName);
        EndSignIn();
        // Raised after EndSignIn, so a listener that calls Initialise is not turned away by the
        // sign-in that has just finished.
        LoginSucceeded?.Invoke(LoginKind.Anonymous);
    }

    public void OnChilliConnectAnonLoggedIn()
    {
        Debug.Log("Zintero: ChilliConnect logged in anonymously");
        m_chilliId = StoredCredential(PlayerRecord.CCId);
        Debug.Log("Zintero: m_chilliId logged in anonymously 2 = " + m_chilliId);
        OnAccountStatusChanged(AccountStatus.LOGIN_ANONYMOUS);
        var menu = FindMenu();
        string email = PlayerPrefs.GetString(PlayerRecord.email);
        if (email.Length > 4)
        {
            // "email" is stored only after a login with it worked: the address is this player's
            // already, so the follow-on logs in rather than setting the password again.
            playerEmailExists = true;
            if (menu is null) return;
            menu.playerEmail = email;
            menu.playerPassword = StoredCredential(PlayerRecord.password);
            menu.emailLoginFollowOn = true;
        }
        else if (menu is not null)
        {
            menu.getPlayerDetails = true;
        }
    }

    // ---------------- C. a new player ----------------

    public void OnChilliConnectAccountCreated(CreatedPlayer response)
    {
        Debug.Log("Zintero: Created new CC account");
        Debug.Log("Zintero: CCId = " + response.PlayerId);
        // Must come before the login, which reads the id and secret back from secure storage. If
        // that login fails the pair stays stored, so the next start logs in with it and does not
        // create another player.
        StorePlayer(response);
        LogInWithStoredPlayer(OnCreatedPlayerLoggedIn);
    }

    /// <summary>
    /// Takes the same turns as a stored player, e-mail before Facebook, but skips
    /// OnChilliConnectAnonLoggedIn, so no stored address is looked up and the menu is not asked to
    /// fetch player details.
    /// </summary>
    private void OnCreatedPlayerLoggedIn()
    {
        playerLoggedIn = true;
        Debug.Log("Zintero: ChilliConnect logged in anonymously");
        m_chilliId = StoredCredential(PlayerRecord.CCId);
        Debug.Log("Zintero: ChilliConnect logged in anonymously 3  = " + m_chilliId);
        OnAccountStatusChanged(AccountStatus.LOGIN_ANONYMOUS);
        var menu = FindMenu();
        if (menu is not null && menu.loginWithEmail)
        {
            Debug.Log("Login with email...");
            playerEmailExists = true;
            menu.emailLoginFollowOn = true;
            EndSignIn();
            return;
        }
        if (menu is not null && menu.loginWithFB)
        {
            FBLogin();
            return;
        }
        Popdown(PopdownHead, "Welcome " + m_userName);
        menu?.loginSuccess();
        EndSignIn();
        LoginSucceeded?.Invoke(LoginKind.Anonymous);
    }

    /// <summary>
    /// A taken name is recognised by the words "UserName Taken" in the description, matched with
    /// exact case, and only then is the menu told through loginFail. Other errors are shown as they
    /// came. Nothing has been stored at this point, so the next start tries to create a player
    /// again.
    /// </summary>
    private void OnCreatePlayerFailed(BackendError error)
    {
        Debug.Log("Zintero: An error occurred while creating a new player: " + error.Description);
        if (error.Description.Contains("UserName Taken", StringComparison.Ordinal))
        {
            Debug.Log("Zintero: USERNAME IS TAKEN");
            Popdown(PopdownErrorHead, NameTakenText);
            FindMenu()?.loginFail();
        }
        else
        {
            Popdown(PopdownErrorHead, error.Description);
        }
        EndSignIn();
    }

    // ---------------- D. Facebook ----------------

    public void FBLogin()
    {
        Debug.Log("Zintero: FB Login");
        Facebook.LogInWithReadPermissions(["email"], OnFBLoginComplete);
    }

    public void OnFBLoginComplete(string? error)
    {
        // Success is judged by the session itself; the error text is used only for the log.
        if (!Facebook.IsLoggedIn)
        {
            Debug.LogError("Zintero: FB login failed. Reason: " + error);
            EndSignIn();
            return;
        }
        Debug.Log("Zintero: FB login successful");
        m_fbAccessToken = Facebook.AccessToken ?? "";
        ChilliConnectFBLogin(m_fbAccessToken);
    }

    /// <summary>
    /// The token must also be in m_fbAccessToken before this is called, because a later link reads
    /// that field and not this argument.
    /// </summary>
    public void ChilliConnectFBLogin(string fbAccessToken) =>
        Client.LogInWithFacebook(fbAccessToken, OnChilliConnectFBLoggedIn, OnChilliConnectFBLoginFailed);

    public void OnChilliConnectFBLoggedIn(FacebookLoginResult response)
    {
        Debug.Log("Zintero: ChilliConnect logged in with FB account for " + response.FacebookName);
        // The id is held in memory only. The stored id and secret still name the device's own
        // player, which may be a different one.
        m_chilliId = response.PlayerId;
        var menu = FindMenu();
        menu?.loginSuccess();
        OnAccountStatusChanged(AccountStatus.LOGIN_FB);
        if (menu is not null)
        {
            // This login can land on another player than the device's, so the menu is asked to
            // fetch that player's data. OnChilliConnectLinked keeps the current player and leaves
            // this flag alone.
            menu.getPlayerData = true;
            menu.HideOptions();
            menu.reshowBannerAdAfterTutorial();
            menu.setFBLinked();
        }
        EndSignIn();
        LoginSucceeded?.Invoke(LoginKind.Facebook);
    }

    /// <summary>
    /// Sorts a refusal by who is logged in. With nobody logged in, the stored player is signed in,
    /// or a new one is created and linked if the device has none. With a player logged in,
    /// LoginNotFound leads to a link and other errors end the chain.
    /// </summary>
    public void OnChilliConnectFBLoginFailed(BackendError error)
    {
        Debug.Log("Zintero: ChilliConnect logged in failed. Reason: " + error.Description);
        if (!IsChilliLoggedIn())
        {
            Debug.Log("Zintero: IsChilliLoggedIn() == false");
            if (HasStoredPlayer())
            {
                // The device has a player of its own: sign that one in (a failure, offline
                // included, changes nothing stored), and link the identity when it is linked to nobody.
                bool link = error.Code == BackendError.LoginNotFound;
                LogInWithStoredPlayer(() =>
                {
                    if (link)
                    {
                        // Goes straight to the link and not through OnStoredPlayerLoggedIn, which
                        // would welcome the player and end the chain, or start Facebook again,
                        // before the link is made.
                        playerLoggedIn = true;
                        m_chilliId = StoredCredential(PlayerRecord.CCId);
                        Debug.Log("Zintero: m_chilliId logged in PostFB  = " + m_chilliId);
                        LinkFacebook();
                    }
                    else
                    {
                        // If the menu's loginWithFB starts Facebook once more from here,
                        // m_chilliId is filled by then, so a second refusal takes the logged-in
                        // path below and the chain ends instead of going round again.
                        OnStoredPlayerLoggedIn();
                    }
                });
                return;
            }
            Client.CreatePlayer(null, OnChilliConnectAccountCreatedPostFB, e =>
            {
                Debug.LogError(e.Description);
                EndSignIn();
            });
            return;
        }
        if (error.Code == BackendError.LoginNotFound)
        {
            LinkFacebook();
            return;
        }
        EndSignIn();
    }

    public void OnChilliConnectAccountCreatedPostFB(CreatedPlayer response)
    {
        Debug.Log("Zintero: Created new CC account post FB");
        // Saved before the login is tried, so the device keeps its new player even when the login
        // or the link fails.
        StorePlayer(response);
        Client.LogInWithSecret(response.PlayerId, response.PlayerSecret, _ =>
        {
            playerLoggedIn = true;
            OnChilliConnectAnonLoggedInPostFB();
        }, e =>
        {
            Debug.Log("Zintero: An error occurred while logging in: " + e.Description);
            Popdown(PopdownErrorHead, e.Description);
            EndSignIn();
        });
    }

    public void OnChilliConnectAnonLoggedInPostFB()
    {
        Debug.Log("Zintero: ChilliConnect logged in anonymously post FB");
        m_chilliId = StoredCredential(PlayerRecord.CCId);
        Debug.Log("Zintero: m_chilliId logged in PostFB  = " + m_chilliId);
        LinkFacebook();
    }

    /// <summary>
    /// Needs a logged-in player and the token in m_fbAccessToken. Success ends the chain in
    /// OnChilliConnectLinked; a failure is only logged, and the player stays logged in without the
    /// link.
    /// </summary>
    private void LinkFacebook() => Client.LinkFacebook(m_fbAccessToken, OnChilliConnectLinked, e =>
    {
        Debug.LogError(e.Description);
        EndSignIn();
    });

    public void OnChilliConnectLinked(FacebookLinkResult response)
    {
        Debug.Log("Zintero: ChilliConnect now linked with FB account for " + response.FacebookName);
        var menu = FindMenu();
        OnAccountStatusChanged(AccountStatus.LOGIN_FB);
        if (menu is not null)
        {
            menu.loginSuccess();
            menu.HideOptions();
            menu.reshowBannerAdAfterTutorial();
            menu.setFBLinked();
        }
        Popdown(PopdownHead, "Facebook now linked to game save!");
        EndSignIn();
        LoginSucceeded?.Invoke(LoginKind.FacebookLinked);
    }

    public bool IsChilliLoggedIn()
    {
        Debug.Log("Zintero: IsChilliLoggedIn m_chilliId value = " + m_chilliId);
        return m_chilliId.Length > 0;
    }

    // ---------------- E. e-mail ----------------

    public void setPlayerEmailDetails(string email, string password)
    {
        Debug.Log("Set player email details: " + email);
        // Setting the details does not log in by itself. Success and a taken address both pass
        // through EmailSetUp to the follow-on login, where a wrong password for a taken address is
        // refused.
        Client.SetEmailAndPassword(email, password, () =>
        {
            Debug.Log("Zintero: Email set success!");
            EmailSetUp(email, password);
        }, error =>
        {
            Debug.Log("Zintero: Error " + error.Description);
            // The address is somebody's already: the follow-on login tries it.
            if (error.Description.Contains("Email Taken", StringComparison.Ordinal)) EmailSetUp(email, password);
            else if (FindHub() is { } hub) hub.returnMessage = error.Description;
        });
    }

    /// <summary>
    /// Fills in the address and password before raising emailLoginFollowOn, so the menu finds them
    /// when it acts on the flag. Nothing is written to storage here; EmailLogin does that once the
    /// login has worked.
    /// </summary>
    private void EmailSetUp(string email, string password)
    {
        playerEmailExists = true;
        if (FindMenu() is not { } menu) return;
        menu.playerEmail = email;
        menu.playerPassword = password;
        menu.emailLoginFollowOn = true;
    }

    public void EmailLogin(string email, string pass)
    {
        Debug.Log("Email Login");
        // An empty returnMessage means the answer is still awaited. EnableButton watches it each
        // frame, and a text left from an earlier attempt would be taken for this one's result.
        if (FindHub() is { } pending) pending.returnMessage = "";
        Client.LogInWithEmail(email, pass, result =>
        {
            Debug.Log("Zintero: Email Successfully logged in!");
            Debug.Log("Zintero: ID = " + result.PlayerId);
            m_chilliId = result.PlayerId;
            var menu = FindMenu();
            menu?.loginSuccess();
            if (menu is not null) menu.getPlayerData = true;
            if (FindHub() is { } hub) hub.returnMessage = "Success!";
            if (menu is not null)
            {
                menu.HideOptions();
                menu.emailPasswordSignUp?.SetActive(false);
                menu.reshowBannerAdAfterTutorial();
                menu.setEmailLinked();
            }
            // The address goes to PlayerPrefs and the password to secure storage;
            // OnChilliConnectAnonLoggedIn reads each from the same place at a later start, so the
            // two methods must change together.
            PlayerPrefs.SetString(PlayerRecord.email, email);
            engine.SecureStorage.Write(PlayerRecord.password, pass);
            if (PlayerPrefs.GetString(PlayerRecord.PlayerName).Length == 0) TakeNameFromAccount();
            LoginSucceeded?.Invoke(LoginKind.Email);
        }, error =>
        {
            Debug.Log("Zintero: Email An error occurred while logging in: " + error.Description);
            if (FindHub() is { } hub) hub.returnMessage = error.Description;
        });
    }

    /// <summary>
    /// An e-mail login at first start leaves no name stored, and with none the next start would be
    /// a first run again and zero the statistics: the account's own name becomes the player's.
    /// </summary>
    private void TakeNameFromAccount() => Client.GetPlayerDetails(details =>
    {
        // The stored name is tested again because the player may have entered one while the
        // request was under way; that one wins. A missing or empty account name stores nothing.
        if (details.UserName is not { Length: > 0 } name || PlayerPrefs.GetString(PlayerRecord.PlayerName).Length > 0) return;
        if (FindMenu() is { } menu) menu.setPlayerName(name);
        else PlayerPrefs.SetString(PlayerRecord.PlayerName, name);
    }, error => Debug.Log("Zintero: Get player details failed: " + error.Description));

    // ---------------- F, G, H ----------------

    public void getPlayerDetails() => Client.GetPlayerDetails(details =>
    {
        Debug.Log("Zintero: Get player details success!");
        // Overwrites the earlier value with what the account says: null or "ab" gives false, "a@b"
        // gives true.
        playerEmailExists = details.Email is { Length: > 2 };
        Debug.Log("Zintero: Player email = " + details.Email);
    }, error => Popdown(PopdownErrorHead, error.Description));

    /// <summary>
    /// The name entry closes only on success, so after a refusal it stays open for another try.
    /// </summary>
    public void changePlayerName(string newName) => Client.SetUserName(newName, () =>
    {
        Debug.Log("Zintero: Rename success!");
        FindMenu()?.CloseNameEntryPopUp();
    }, error =>
    {
        if (error.Description.Contains("UserName Taken", StringComparison.Ordinal))
        {
            Debug.Log("Zintero: USERNAME IS TAKEN");
            Popdown(PopdownErrorHead, NameTakenText);
        }
        else
        {
            Popdown(PopdownErrorHead, error.Description);
        }
    });

    public void resetPassword(string email)
    {
        var hub = FindHub();
        // Cleared before the request, since the reset form reads this text as the answer: empty
        // while waiting, "Success!" when done, otherwise the refusal.
        if (hub is not null) hub.returnMessage = "";
        Client.RequestPasswordReset(email, () =>
        {
            if (hub is not null) hub.returnMessage = "Success!";
        }, error =>
        {
            Debug.Log("Zintero: Email An error occurred while resetting password: " + error.Description);
            if (hub is not null) hub.returnMessage = error.Description;
        });
    }

    public string GetLocalPlayerId() => m_chilliId;
    public string GetLocalPlayerName() => m_localPlayerName;

    // ---------------- helpers ----------------

    private void EndSignIn() => SignInRunning = false;

    /// <summary>
    /// Half a pair counts as no player: an id with an empty secret cannot log in, so the device
    /// gets a new player and StorePlayer replaces both entries.
    /// </summary>
    private bool HasStoredPlayer() =>
        StoredCredential(PlayerRecord.CCId).Length > 0 && StoredCredential(PlayerRecord.CCSecret).Length > 0;

    /// <summary>
    /// A missing entry reads as an empty text, so callers test the length and need no null check.
    /// </summary>
    private string StoredCredential(string key) => engine.SecureStorage.Read(key) ?? "";

    /// <summary>
    /// Replaces both entries without looking, so call it only after HasStoredPlayer has returned
    /// false; nothing here could bring an overwritten secret back.
    /// </summary>
    private void StorePlayer(CreatedPlayer player)
    {
        engine.SecureStorage.Write(PlayerRecord.CCId, player.PlayerId);
        engine.SecureStorage.Write(PlayerRecord.CCSecret, player.PlayerSecret);
    }

    /// <summary>
    /// The callback takes over the chain and must see that it ends. A failure ends it here, with a
    /// log line and no message to the player, and leaves the stored pair for the next start.
    /// </summary>
    private void LogInWithStoredPlayer(Action onSuccess) =>
        Client.LogInWithSecret(StoredCredential(PlayerRecord.CCId), StoredCredential(PlayerRecord.CCSecret), _ => onSuccess(), error =>
        {
            Debug.Log("Zintero: An error occurred while logging in: " + error.Description);
            EndSignIn();
        });

    /// <summary>
    /// Without a panel the message is dropped. One sent while the panel is down replaces the text
    /// at once and starts the hold again, 5 seconds by default.
    /// </summary>
    private void Popdown(string head, string message) => cclp?.init(head, message);

    /// <summary>
    /// Looked up by tag at each use; null when no such object or component is found, which callers
    /// treat as having no menu to update.
    /// </summary>
    private static MainMenu? FindMenu() => GameObject.FindWithTag(Tags.MainMenu)?.GetComponent<MainMenu>();

    private static GameCentre? FindHub() => GameObject.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
}
