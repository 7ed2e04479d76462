using Zintero.Game.Online;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>
/// The controller of the menu scene: the header, the first-run path, the three modes behind the
/// one-time tutorial, the leaderboard and medal buttons, the banner, and the online calls the
/// sign-in asks for from its callbacks, issued here one frame later.
/// </summary>
public partial class MainMenu : Component
{
    public const int kTargetFrameRate = 300;

    public GameObject? header;
    public GameObject? logo;
    public GameObject? gameModes;
    public GameObject? tutorial;
    public GameObject? enterNamePopUp;
    public Text? playerNameTextObject;
    /// <summary>The name-entry pop-up's field.</summary>
    public InputField? popTextEntryTextObject;
    public GameObject? enterNamePopUpError;
    public float errornameTimer;
    public AdsController? ads;
    public GameCentre? gc;
    /// <summary>Where the header's rank panel sits (the versus screens' player panel).</summary>
    public GameObject? hpd;
    public Animator? medalAnim;
    public string playerName = "";
    public string playerEmail = "";
    public string playerPassword = "";
    public bool getPlayerData;
    public bool getPlayerDetails;
    public bool emailLoginFollowOn;
    public bool playerIsReNaming;
    public int leaderboardPage = 1;

    // The shared keyboard text as last copied into the name field: only a new confirmed entry is
    // copied, so a frame never overwrites what the player types into the field directly.
    private string _copiedKeyboardText = "";

    protected override void Start()
    {
        // The surviving controller: a copy this scene brought has destroyed itself by now.
        ads = FindObjectOfType<AdsController>();
        Application.targetFrameRate = kTargetFrameRate;
        SetupHeader();
        ads?.showBanner();
        if (PlayerPrefs.GetInt(PlayerRecord.emailLinked) == 1) setEmailLinked();
        if (PlayerPrefs.GetInt(PlayerRecord.fbLinked) == 1) setFBLinked();
    }

    public void SetupHeader()
    {
        gc = GameObject.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
        playerName = PlayerPrefs.GetString(PlayerRecord.PlayerName);
        if (playerName.Length == 0)
        {
            header?.SetActive(false);
            logo?.SetActive(false);
            gameModes?.SetActive(false);
            TriggerNameEntryPopUp();
            PlayerRecord.ResetStatistics();
            return;
        }
        if (playerNameTextObject is not null) playerNameTextObject.text = playerName;
        if (playerIsReNaming)
        {
            Debug.Log("Rename player");
            gc?.replaceName(playerName);
            playerIsReNaming = false;
        }
        else
        {
            gc?.initLeaderboards(playerName);
        }
    }

    protected override void Update()
    {
        string shared = OnScreenKeyboard.keyboardText;
        if (shared != _copiedKeyboardText)
        {
            _copiedKeyboardText = shared;
            if (popTextEntryTextObject is not null) popTextEntryTextObject.text = shared;
        }
        if (errornameTimer > 0 && Time.time > errornameTimer) enterNamePopUpError?.SetActive(false);

        if (getPlayerData)
        {
            getPlayerData = false;
            gc?.getPlayerDataFromCC();
        }
        if (getPlayerDetails)
        {
            getPlayerDetails = false;
            gc?.getPlayerDetails();
        }
        if (emailLoginFollowOn)
        {
            emailLoginFollowOn = false;
            gc?.emailLogin(playerEmail, playerPassword);
        }
    }

    // ---------------- modes and the tutorial ----------------

    public void StartVsGame() => StartMode(SceneNames.TwoPlayer, 2);
    public void StartTimeAttackGame() => StartMode(SceneNames.OnePlayer, 1);
    public void StartEnduranceGame() => StartMode(SceneNames.Endurance, null);

    private void StartMode(string scene, int? continuation)
    {
        ads?.hideBanner();
        if (PlayerPrefs.GetInt(PlayerRecord.PlayedTutorialBefore) != 0)
        {
            engine.LoadScene(scene);
            return;
        }
        PlayerPrefs.SetInt(PlayerRecord.PlayedTutorialBefore, 1);
        if (continuation is { } c) PlayerPrefs.SetInt(PlayerRecord.ContinueGameTutorial, c);
        ShowTutorial();
    }

    private void ShowTutorial()
    {
        if (tutorial is null) return;
        tutorial.SetActive(true);
        tutorial.GetComponent<TutorialPages>()?.ShowPage(0);
    }

    public void continueToGameAfterTutorial()
    {
        int c = PlayerPrefs.GetInt(PlayerRecord.ContinueGameTutorial);
        PlayerPrefs.SetInt(PlayerRecord.ContinueGameTutorial, 0);
        tutorial?.SetActive(false);
        if (c == 2) engine.LoadScene(SceneNames.TwoPlayer);
        else if (c == 1) engine.LoadScene(SceneNames.OnePlayer);
    }

    public void SetTutorialPlayed(int newValue)
    {
        if (engine.Store.GetInt(PlayerRecord.PlayedTutorialBefore) != newValue) engine.Store.SetInt(PlayerRecord.PlayedTutorialBefore, newValue);
    }

    // ---------------- banner ----------------

    public void reshowBannerAdAfterTutorial() => ads?.showBanner();
    public void hideAds() => ads?.hideBanner();
    public void showAds() => ads?.showBanner();

    // ---------------- leaderboard, medals, analytics ----------------

    public void showLeaderboard(int p)
    {
        gc = GameObject.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
        gc?.OpenLeaderboard(p);
        ads?.hideBanner();
    }

    public void showNextLeaderboard()
    {
        leaderboardPage += 1;
        showLeaderboard(leaderboardPage);
    }

    public void showPreviousLeaderboard()
    {
        if (leaderboardPage <= 1) return;
        leaderboardPage -= 1;
        showLeaderboard(leaderboardPage);
    }

    public void showMedalTable()
    {
        gc = GameObject.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
        gc?.showMedals();
    }

    public void resetMedalAnim() => medalAnim?.Play("NewMedalDefault");

    /// <summary>The menu's QUIT: the program ends as closing its window ends it.</summary>
    public void QuitGame() => engine.Application.Quit();

    public void initAnalytics()
    {
        if (PrivacyPolicy.IsAccepted()) engine.Analytics.Initialise();
    }
}
