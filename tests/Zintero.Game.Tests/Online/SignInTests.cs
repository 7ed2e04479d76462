/*
 * Checks which backend calls each sign-in path makes, what the pop-down says and which values end
 * up in secure storage and the plain store. A test boots the menu through MenuHost, whose before
 * action can seed players, stored values or a Facebook session, then acts on the menu and calls
 * Settle so that answers due on later frames arrive. What is seeded matters, because the menu
 * starts a sign-in by itself once it has a name. Backend.Calls grows through the whole test, so
 * its assertions cover everything since boot, not just the last step.
 */
using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;
using static Zintero.Game.Online.AccountSystem;

namespace Zintero.Game.Tests.Online;

/// <summary>The sign-in paths on the real menu scene, against the in-memory backend.</summary>
public class SignInTests
{
    /// <summary>
    /// Makes the device look used: the backend knows the player, and secure storage holds its id
    /// and secret, so the boot logs in with that pair instead of creating a player.
    /// </summary>
    private static MenuHost Returning(string name = "Marble", string? email = null, Action<HeadlessHost>? before = null) =>
        MenuHost.Boot(name, before: h =>
        {
            // A password goes in only together with an address. It has to equal the one a test
            // stores on the device, or the e-mail login would not match.
            var p = h.Backend.AddPlayer(name, email, email is null ? null : "password1");
            h.SecureStorage.Write(PlayerRecord.CCId, p.Id);
            h.SecureStorage.Write(PlayerRecord.CCSecret, p.Secret);
            // Runs last, so a caller can add to or overwrite the seeded values. Players it adds
            // come after the returning one, which stays at Players[0].
            before?.Invoke(h);
        });

    [Fact]
    public void First_run_hides_the_menu_asks_for_a_name_then_creates_a_player_and_welcomes_it()
    {
        // The count starts at 7 so that the zero read below proves a reset, not merely a key that
        // was never written.
        var m = MenuHost.Boot("", before: h => h.Engine.Store.SetInt(PlayerRecord.GamesPlayed, 7));
        m.Settle(2);

        // The three flags are joined with "or" under Assert.False, so a single visible one fails
        // the test.
        Assert.False(m.Menu.header!.activeSelf || m.Menu.gameModes!.activeSelf || m.Menu.logo!.activeSelf);
        Assert.True(m.Showing("EnterNamePopUp"));
        Assert.Equal(0, m.Store.GetInt(PlayerRecord.GamesPlayed));
        Assert.False(m.Named("ContinueButton").GetComponent<Button>()!.interactable);

        // Two letters are too few. The refusal is local: the error shows while the backend call
        // list is still empty.
        m.TypeInto("NameField", "Ma");
        m.Click("ContinueButton");
        Assert.True(m.Showing("NameError"));
        Assert.Empty(m.Backend.Calls);

        // TypeInto adds to what the field already holds, so "Ma" and "rble" make "Marble".
        m.TypeInto("NameField", "rble");
        m.Click("ContinueButton");
        m.Settle();

        // Creating a player does not sign it in. The new id and secret are used for a second call,
        // and the pair is kept for the next start.
        Assert.Equal(["CreatePlayer", "LogInWithSecret"], m.Backend.Calls);
        var player = Assert.Single(m.Backend.Players);
        Assert.Equal("Marble", player.UserName);
        Assert.Equal(player.Id, m.Secret(PlayerRecord.CCId));
        Assert.Equal(player.Secret, m.Secret(PlayerRecord.CCSecret));
        // The credentials belong in secure storage only, so the plain store must not have the id
        // as well.
        Assert.False(m.Store.HasKey(PlayerRecord.CCId));
        Assert.Equal(("CHILLI CONNECT", "Welcome Marble"), m.Said);
        Assert.True(m.Menu.header!.activeSelf && m.Showing("Modes") && !m.Showing("EnterNamePopUp"));
        Assert.Equal("Marble", m.Menu.playerNameTextObject!.text);
        Assert.True(m.Hub.playerLoggedIn);

        // The statistics were zeroed once; the next menu start keeps them and signs in nothing new.
        m.Store.SetInt(PlayerRecord.GamesPlayed, 3);
        m.Host.LoadScene(SceneNames.MainMenu);
        m.Settle();
        Assert.Equal(3, m.Store.GetInt(PlayerRecord.GamesPlayed));
        Assert.Equal(2, m.Backend.Calls.Count);
        // The hub outlives the scene load, and the menu scene must not leave a second one beside
        // it.
        Assert.Single(m.Host.FindAll<GameCentre>());
    }

    [Fact]
    public void The_name_Anon_creates_a_player_without_a_user_name()
    {
        var m = MenuHost.Boot("Anon");
        m.Settle();
        // The player is created with a null user name, although the log line still quotes the
        // typed one.
        Assert.Null(Assert.Single(m.Backend.Players).UserName);
        Assert.Contains("Zintero: No ChilliConnect account exists. Creating one with name Anon", m.Host.InfoLines);
    }

    [Fact]
    public void A_taken_name_says_so_empties_the_entry_and_keeps_the_menu_hidden()
    {
        var m = MenuHost.Boot("", before: h => h.Backend.AddPlayer("Marble"));
        // The case differs from the seeded "Marble" on purpose: names are compared without regard
        // to case, so this one counts as taken.
        m.TypeInto("NameField", "marble");
        m.Click("ContinueButton");
        m.Settle();

        Assert.Equal(("CHILLI CONNECT ERROR", "USERNAME TAKEN\nPlease try another name."), m.Said);
        Assert.Equal("", m.Named("NameField").GetComponent<InputField>()!.text);
        // Only the entry field is emptied. The refused name has already been written to the store
        // and stays there.
        Assert.Equal("marble", m.Store.GetString(PlayerRecord.PlayerName));
        Assert.False(m.Showing("Modes"));
        Assert.True(m.Showing("EnterNamePopUp"));
        Assert.Equal("", m.Secret(PlayerRecord.CCId));
        // A refusal must also end the flow, because a sign-in marked as running keeps another from
        // starting.
        Assert.False(m.Account.SignInRunning);
    }

    [Theory]
    [InlineData("", "GetPlayerDetails")]
    [InlineData("a@bc", "GetPlayerDetails")]
    [InlineData("me@example.com", "LogInWithEmail")]
    public void A_returning_player_logs_in_with_the_stored_pair_then_fetches_details_or_logs_in_by_email(string storedEmail, string followOn)
    {
        var statuses = new List<AccountStatus>();
        var m = Returning(email: storedEmail.Length > 4 ? storedEmail : null, before: h =>
        {
            h.Engine.Store.SetString(PlayerRecord.email, storedEmail);
            // The password is stored in every row, which leaves the stored address as the one
            // thing that decides the follow-on call.
            h.SecureStorage.Write(PlayerRecord.password, "password1");
        });
        // Subscribing after the boot is early enough, since the first answer arrives only when
        // frames are stepped.
        m.Account.OnAccountStatusChanged += statuses.Add;
        m.Settle();

        // An e-mail login is followed by the download of the cloud record.
        Assert.Equal(followOn == "LogInWithEmail" ? ["LogInWithSecret", followOn, "GetPlayerData"] : ["LogInWithSecret", followOn], m.Backend.Calls);
        // The status is raised once per completed step and stays LOGIN_ANONYMOUS, even when the
        // second step is the e-mail login.
        Assert.Equal([AccountStatus.LOGIN_ANONYMOUS, AccountStatus.LOGIN_ANONYMOUS], statuses);
        Assert.Equal(("CHILLI CONNECT", "Welcome Marble"), m.Said);
        Assert.Equal(m.Backend.Players[0].Id, m.Account.GetLocalPlayerId());
        Assert.True(m.Showing("Modes"));
    }

    [Theory]
    [InlineData("me@example.com", true)]
    [InlineData("ab", false)]
    public void Player_details_decide_whether_the_player_has_an_address(string email, bool exists)
    {
        // The address is given to the backend player but not to the device, so the flag has to
        // come from the fetched details. "ab" is present there and still counts as no address.
        var m = Returning(email: email);
        m.Settle();
        Assert.Equal(exists, m.Account.playerEmailExists);
    }

    [Fact]
    public void Sign_in_while_logged_in_does_nothing_and_logs_nothing()
    {
        var m = Returning();
        m.Settle();
        // Both counts are taken after the first sign-in has settled, so any later call or log line
        // belongs to the second attempt.
        int calls = m.Backend.Calls.Count, lines = m.Host.Log.Lines.Count;
        m.Hub.initLeaderboards("Marble");
        m.Settle();
        Assert.Equal(calls, m.Backend.Calls.Count);
        Assert.Equal(lines, m.Host.Log.Lines.Count);
    }

    [Fact]
    public void A_social_choice_while_a_sign_in_runs_starts_no_second_flow_and_no_second_player()
    {
        // NextLoginToken is the answer to a login the player asks for. AccessToken, used in other
        // tests, is a session that already exists at start.
        var m = MenuHost.Boot("Marble", before: h => h.Facebook.NextLoginToken = h.Backend.IssueFacebookToken("Pat"));
        // The header set-up has started a sign-in with the stored name; its answer is a frame away.
        m.Menu.CloseNameEntryPopUpFBContinue2();
        m.Settle(20);

        Assert.Single(m.Backend.Players);
        Assert.Equal(1, m.Backend.Calls.Count(c => c == "CreatePlayer"));
        // The flow in flight honours the choice: a Facebook login follows, and links to the new player.
        Assert.Single(m.Host.Facebook.LoginRequests);
        Assert.Equal("fb:pat", m.Backend.Players[0].FacebookId);
        Assert.Equal(("CHILLI CONNECT", "Facebook now linked to game save!"), m.Said);
        Assert.Equal(1, m.Store.GetInt(PlayerRecord.fbLinked));
        Assert.False(m.Menu.fbLinkButton!.interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_social_session_at_start_never_replaces_the_device_player(bool offline)
    {
        // A Facebook session is there at start, but its identity is linked to nobody (or the network is down).
        var m = Returning(before: h =>
        {
            h.Facebook.AccessToken = h.Backend.IssueFacebookToken("Pat");
            h.Backend.Offline = offline;
        });
        // Taken before any frame runs. The backend changes this same object, so the later
        // FacebookId check sees the link.
        var device = m.Backend.Players[0];
        m.Settle(20);

        Assert.Equal(device.Id, m.Secret(PlayerRecord.CCId));
        Assert.Equal(device.Secret, m.Secret(PlayerRecord.CCSecret));
        Assert.DoesNotContain("CreatePlayer", m.Backend.Calls);
        Assert.Single(m.Backend.Players);
        if (offline)
        {
            Assert.False(m.Hub.playerLoggedIn);
            // With the network down the flow must finish without a login rather than stay marked
            // as running.
            Assert.False(m.Account.SignInRunning);
        }
        else
        {
            // Linked to nobody: the device's own player signs in and takes the identity.
            Assert.Equal("fb:pat", device.FacebookId);
            Assert.Equal(("CHILLI CONNECT", "Facebook now linked to game save!"), m.Said);
            Assert.True(m.Hub.playerLoggedIn);
        }
    }

    [Fact]
    public void A_social_session_at_start_on_a_new_device_creates_a_player_and_links_it()
    {
        // No id and secret are stored here, so there is no device player to fall back on when the
        // identity turns out to be unlinked. That is the one difference from the refused session
        // above, where creating a player is forbidden.
        var m = MenuHost.Boot("Marble", before: h => h.Facebook.AccessToken = h.Backend.IssueFacebookToken("Pat"));
        m.Settle(20);

        var player = Assert.Single(m.Backend.Players);
        Assert.Equal(player.Id, m.Secret(PlayerRecord.CCId));
        Assert.Equal("fb:pat", player.FacebookId);
        Assert.Contains("Zintero: Created new CC account post FB", m.Host.InfoLines);
    }

    [Fact]
    public void A_linked_social_identity_logs_in_as_its_player_and_asks_for_the_cloud_record()
    {
        var m = MenuHost.Boot("Marble", before: h =>
        {
            var other = h.Backend.AddPlayer("Pat");
            h.Facebook.AccessToken = h.Backend.IssueFacebookToken("Pat");
            // A token issued for "Pat" carries the identity "fb:pat", so this line is what links
            // the session to the existing player.
            other.FacebookId = "fb:pat";
        });
        var kinds = new List<LoginKind>();
        m.Account.LoginSucceeded += kinds.Add;
        m.Host.Step();
        // After one frame the request for the cloud record may already be raised or the login may
        // still be under way, so either is accepted.
        Assert.True(m.Menu.getPlayerData || m.Backend.Calls.Contains("LogInWithFacebook"));
        m.Settle();

        Assert.Equal(m.Backend.Players[0].Id, m.Account.m_chilliId);
        Assert.Equal([LoginKind.Facebook], kinds);
        Assert.True(m.Hub.playerLoggedIn);
        Assert.Equal("", m.Secret(PlayerRecord.CCId));
    }

    [Theory]
    [InlineData(BackendError.LoginNotFound, true)]
    [InlineData(1002, false)]
    public void A_social_login_refused_while_signed_in_links_only_an_unlinked_identity(int code, bool links)
    {
        var m = Returning(before: h => h.Facebook.NextLoginToken = h.Backend.IssueFacebookToken("Pat"));
        m.Settle();
        // Set only after the device login has settled, otherwise that login would use up the
        // failure. In the linking row nothing is injected: the backend itself finds no player for
        // the identity.
        if (!links) m.Backend.FailNext(new BackendError(code, "Login Failed"));

        m.Menu.CloseNameEntryPopUpFBContinue();
        m.Settle();

        Assert.Equal(links, m.Backend.Calls.Contains("LinkFacebook"));
        Assert.Equal(links ? "fb:pat" : null, m.Backend.Players[0].FacebookId);
        // A refusal for another reason puts up no new message, so the earlier welcome is still the
        // last thing said.
        Assert.Equal(links ? "Facebook now linked to game save!" : "Welcome Marble", m.Said.Info);
    }

    [Fact]
    public void A_cancelled_social_login_is_logged_and_changes_nothing()
    {
        // No NextLoginToken is set, so the headless Facebook reports the login as cancelled and
        // there is no token to send to the backend.
        var m = Returning();
        m.Settle();
        m.Menu.CloseNameEntryPopUpFBContinue();
        m.Settle();
        Assert.Contains("Zintero: FB login failed. Reason: " + HeadlessFacebook.Cancelled, m.Host.ErrorLines);
        Assert.DoesNotContain("LogInWithFacebook", m.Backend.Calls);
    }

    [Fact]
    public void Renaming_changes_the_backend_name_or_says_the_name_is_taken()
    {
        // Added after the returning player, so Players[0] is "Marble" and Players[1] holds the
        // name that will clash.
        var m = Returning(before: h => h.Backend.AddPlayer("Taken"));
        m.Settle();

        m.Click("OptionsButton");
        m.Click("RenameButton");
        m.TypeInto("NameField", "Taken");
        m.Click("ContinueButton");
        m.Settle();
        Assert.Contains("Rename player", m.Host.InfoLines);
        Assert.Equal(("CHILLI CONNECT ERROR", "USERNAME TAKEN\nPlease try another name."), m.Said);
        Assert.Equal("Marble", m.Backend.Players[0].UserName);

        m.Menu.reName();
        m.Menu.TriggerNameEntryPopUp();
        // Assigning the text replaces the whole entry, where TypeInto would append to it.
        m.Named("NameField").GetComponent<InputField>()!.text = "Rolling";
        m.Click("ContinueButton");
        m.Settle();
        Assert.Equal("Rolling", m.Backend.Players[0].UserName);
        Assert.Contains("Zintero: Rename success!", m.Host.InfoLines);
        Assert.Equal("Rolling", m.Menu.playerNameTextObject!.text);
    }

    [Fact]
    public void Two_hubs_leave_one_and_the_pop_down_slides_down_holds_and_goes_back()
    {
        var m = Returning();
        // Phase 1 is the hold at the bottom, and phase -1 is the panel back at rest at height 0.
        m.Host.StepUntil(() => m.Popdown.popDownPhase == 1, 120);
        var r = m.Popdown.r!;
        Assert.Equal(ChillConnectLoginPopdown.kDownPosition, r.anchoredPosition.y);

        // The panel must still be down 4.9 seconds into the hold, and must be back up within 30
        // frames after 5.5 seconds.
        m.Host.StepSeconds(4.9f);
        Assert.Equal(1, m.Popdown.popDownPhase);
        m.Host.StepSeconds(0.6f);
        Assert.True(m.Host.StepUntil(() => m.Popdown.popDownPhase == -1, 30));
        Assert.Equal(0, r.anchoredPosition.y);

        // A new message while up restarts from where the panel is.
        m.Popdown.init("A", "B");
        m.Host.Step(5);
        // Down is negative. Starting from 0, five frames cover 60 to 100 units, or 12 to 20 a
        // frame.
        Assert.InRange(r.anchoredPosition.y, -100, -60);

        m.Host.LoadScene(SceneNames.MainMenu);
        m.Settle(3);
        Assert.Single(m.Host.Engine.FindGameObjectsWithTag(Tags.GameCentre));
        Assert.Same(m.Account, AccountSystem.Get());
    }
}
