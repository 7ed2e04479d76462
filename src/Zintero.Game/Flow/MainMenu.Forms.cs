using Zintero.Game.Online;
using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>The name-entry pop-up, its sign-in choices, and the menu's reactions to the login flows.</summary>
public partial class MainMenu
{
    public InputField? enterNameFieldText;
    public GameObject? emailPasswordSignUp;
    public GameObject? OptionsPopup;
    public bool loginWithFB;
    public bool loginWithEmail;
    public Button? emailLinkButton;
    public Text? emailLinkText;
    public Image? emailLinkIcon;
    public Button? fbLinkButton;
    public Text? fbLinkText;
    public Image? fbLinkIcon;
    /// <summary>The options' consent toggle (the consent screen's component listens to it).</summary>
    public Toggle? consentToggle;
    /// <summary>The controls page of the options.</summary>
    public ControlsPage? controlsPage;

    // ---------------- reactions to the login flows ----------------

    public void loginSuccess()
    {
        if (gc is not null) gc.playerLoggedIn = true;
        if (playerNameTextObject is not null) playerNameTextObject.text = playerName;
        gameModes?.SetActive(true);
        logo?.SetActive(true);
        header?.SetActive(true);
        enterNamePopUp?.SetActive(false);
        CloseNameEntryPopUp();
    }

    /// <summary>
    /// The name was refused: the entry is emptied and the pop-up opened again, so the player can
    /// choose another name rather than face a hidden menu.
    /// </summary>
    public void loginFail()
    {
        OnScreenKeyboard.keyboardText = "";
        _copiedKeyboardText = "";
        if (enterNameFieldText is not null) enterNameFieldText.text = "";
        TriggerNameEntryPopUp();
    }

    public void setFBLinked()
    {
        ShowLinked(fbLinkButton, fbLinkText, fbLinkIcon);
        PlayerPrefs.SetInt(PlayerRecord.fbLinked, 1);
    }

    public void setEmailLinked()
    {
        ShowLinked(emailLinkButton, emailLinkText, emailLinkIcon);
        PlayerPrefs.SetInt(PlayerRecord.emailLinked, 1);
    }

    private static void ShowLinked(Button? button, Text? text, Image? icon)
    {
        if (button is not null) button.interactable = false;
        if (text is not null) text.text = "Linked";
        if (icon is not null) icon.color = new Color(1, 1, 1, 0.2f);
    }

    /// <summary>
    /// Escape: closes the form on top (a key capture or the controls page, the reset panel, the e-mail form, the options, or the name
    /// entry while renaming). The first start's name entry and the consent screen stay: they must
    /// be answered.
    /// </summary>
    public void CloseTopForm()
    {
        if (controlsPage is { isActiveAndEnabled: true } controls) controls.Back();
        else if (emailPasswordSignUp is { activeSelf: true } form)
        {
            var reset = form.transform.Find("Panel")?.Find("ResetPassword")?.gameObject;
            if (reset is { activeSelf: true }) reset.SetActive(false);
            else
            {
                form.SetActive(false);
                if (loginWithEmail && gc is not { playerLoggedIn: true }) TriggerNameEntryPopUp();
            }
        }
        else if (enterNamePopUp is { activeSelf: true } && playerIsReNaming)
        {
            playerIsReNaming = false;
            enterNamePopUp.SetActive(false);
        }
        else if (OptionsPopup is { activeSelf: true })
        {
            OptionsPopup.SetActive(false);
            showAds();
        }
    }

    /// <summary>Closes the options pop-up, if the scene has one.</summary>
    public void HideOptions() => OptionsPopup?.SetActive(false);

    // ---------------- name entry ----------------

    public void TriggerNameEntryPopUp() => enterNamePopUp?.SetActive(true);

    /// <summary>Accepts a typed name of 3 or more characters: stores it and runs the header set-up again.</summary>
    public void CloseNameEntryPopUp()
    {
        string typed = popTextEntryTextObject?.text ?? "";
        if (typed.Length <= 2) return;
        PlayerPrefs.SetString(PlayerRecord.PlayerName, typed);
        enterNamePopUp?.SetActive(false);
        SetupHeader();
    }

    /// <summary>
    /// The pop-up's continue button: a name too short to accept shows the pop-up's notice for a
    /// few seconds, so the player knows why nothing happened.
    /// </summary>
    public void ConfirmName()
    {
        if ((popTextEntryTextObject?.text.Length ?? 0) <= 2)
        {
            enterNamePopUpError?.SetActive(true);
            errornameTimer = Time.time + MenuForms.NameErrorSeconds;
            return;
        }
        CloseNameEntryPopUp();
    }

    public void reName() => playerIsReNaming = true;

    public void setPlayerName(string n)
    {
        playerName = n;
        if (playerNameTextObject is not null) playerNameTextObject.text = n;
        PlayerPrefs.SetString(PlayerRecord.PlayerName, n);
    }

    /// <summary>Facebook chosen before any login.</summary>
    public void CloseNameEntryPopUpFBContinue2()
    {
        Debug.Log("continue log on with FB");
        PlayerPrefs.SetInt(PlayerRecord.FBLinked, 1);
        enterNamePopUp?.SetActive(false);
        loginWithFB = true;
        SetupHeader();
        gc?.initLeaderboards("Anon");
    }

    /// <summary>Facebook chosen while a login flow exists (the options pop-up).</summary>
    public void CloseNameEntryPopUpFBContinue()
    {
        Debug.Log("continue log on with FB");
        PlayerPrefs.SetInt(PlayerRecord.FBLinked, 1);
        enterNamePopUp?.SetActive(false);
        loginWithFB = true;
        gc?.fbLogin();
    }

    /// <summary>E-mail chosen before any login.</summary>
    public void CloseNameEntryPopUpEmailContinue2()
    {
        Debug.Log("Zintero: continue log on with Email with null chilli connect...");
        enterNamePopUp?.SetActive(false);
        loginWithEmail = true;
        SetupHeader();
        gc?.initLeaderboards("Anon");
    }

    public void CloseNameEntryPopUpEmailContinue()
    {
        Debug.Log("Zintero: continue log on with Email");
        if (gc?.accountSystem?.m_chilliConnect is not null)
        {
            enterNamePopUp?.SetActive(false);
            return;
        }
        CloseNameEntryPopUpEmailContinue2();
    }

    public void emailSignInFromStart()
    {
        emailPasswordSignUp?.SetActive(true);
        loginWithEmail = true;
    }

    /// <summary>A test handler; no control calls it.</summary>
    public void testLogin()
    {
        loginWithEmail = false;
        SetupHeader();
    }

    /// <summary>A test handler; no control calls it. Uses the configured test account, if there is one.</summary>
    public void emailDetailsContinue()
    {
        Debug.Log("Zintero: EmailDetailsContinue");
        var settings = GameSettings.Current;
        if (settings.TestAccountEmail is not { } email || settings.TestAccountPassword is not { } password)
        {
            Debug.Log("Zintero: No test account is configured");
            return;
        }
        gc?.emailSetup(email, password);
    }
}
