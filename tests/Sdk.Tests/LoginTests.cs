/*
 * Plays the login panels against the local server: guests, addresses, social accounts, password
 * resets, zone changes, deletion and the real-name check. Tests tap controls by name and wait for
 * a text or a state, because the answers arrive over later frames. SwitchOn with a new name acts
 * as another device with its own data folder, and with a known name it brings back what that
 * device had stored. The server lives through these switches, so an account made on one device can
 * be used on the next. Settings has to be changed before SwitchOn, which hands it to the SDK.
 */
using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk.Tests;

public class LoginTests : OnlineTest
{
    [Fact]
    public void A_guest_links_an_address_and_logs_in_with_it_on_another_device()
    {
        PlayAsGuest();
        var (account, player) = (VelSDK.Account, VelSDK.PlayerID);
        // On a first login the callback gets the account number as the previous ID.
        Assert.Equal([(account, player)], PlayerIds);
        Assert.False(VelSDK.IsChild);

        SignUp();
        // Linking an address keeps the account and the player and ends just the guest state.
        Assert.Equal((account, player, false), (VelSDK.Account, VelSDK.PlayerID, VelSDK.IsGuest));

        SwitchOn("tablet");
        TapStart();
        // The address was registered in lower case, so this shows that case does not matter when
        // it is looked up.
        EnterAddress(address: Address.ToUpperInvariant());
        Fill("passwordInput", "shovel");
        Host.Tap("loginBT");
        See("WCodeLoginFail");
        Fill("passwordInput", Password);
        TapIntoGame("loginBT");
        Assert.Equal((account, player), (VelSDK.Account, VelSDK.PlayerID));

        // The phone's folder still holds the login, so TapStart reaches the game without a tap or
        // a wait.
        SwitchOn("phone");
        TapStart();
        Assert.True(InGame, "A registered account skips the start panel.");
    }

    [Fact]
    public void The_start_panel_wants_the_agreement_and_shows_its_documents()
    {
        SwitchOn();
        TapStart();
        // The agreement starts out accepted, so this tap withdraws it and the guest login must be
        // refused.
        Host.Tap("agreeBT");
        Host.Tap("guestBT");
        See("sdkAgreementTip");
        // Gives a login that had started in spite of the tip the time to show itself.
        Host.Advance(1);
        Assert.False(VelSDK.IsAccount);

        TapFirstLink((Label)Host.Find("agreeText")!);
        See("Fair play");
        Assert.Contains("User Agreement", Host.Texts);
        // The first document has nothing to go back to, so the button is off until a link inside
        // it is followed.
        Assert.False(((Button)Host.Find("backBT")!).Interactable);
        TapFirstLink(Stage.Ui.Find("webview")!.FindAll<Label>().First(label => label.Links().Any()));
        See("What the server keeps");
        Assert.Contains("Privacy Policy", Host.Texts);
        Host.Tap("backBT");
        See("Fair play");
        Assert.Contains("User Agreement", Host.Texts);
        // The view must show the document's title and not the address it was loaded from.
        Assert.DoesNotContain(new Uri(VelSDKHttp.VelPrivacyURL).Host, Host.Texts);
        Host.Tap("closeBT");

        // A file address must open no view at all.
        VelWebView.LoadURL("file:///etc/passwd");
        Assert.Null(Stage.Ui.Find("webview"));
        Host.Tap("agreeBT");
        TapIntoGame("guestBT");

        // The link's box is in the label's own coordinates and has to be transformed to the stage
        // before it is tapped.
        void TapFirstLink(Label label) => Host.Tap(label.Links().First().Box.Transformed(label.LocalToWorld).Center);
    }

    /// <summary>
    /// Reaching codeBT means that client and server both took the address. The refused ones have a
    /// dot at an end of the name, two dots in a row, a space, or a domain without a dot.
    /// </summary>
    [Theory]
    [InlineData("first.last@example.org", true)]
    [InlineData("first+tag@mail.example.org", true)]
    [InlineData("o_brien-99%x@example.co.uk", true)]
    [InlineData(".first@example.org", false)]
    [InlineData("first.@example.org", false)]
    [InlineData("first..last@example.org", false)]
    [InlineData("first last@example.org", false)]
    [InlineData("first@localhost", false)]
    public void The_usual_addresses_are_taken_by_the_client_and_the_server(string address, bool usual)
    {
        SwitchOn();
        TapStart();
        EnterAddress(address: address);
        if (usual)
            // The server found no account for it, and asks for a code to make one.
            Host.RunUntil(() => Host.Find("codeBT") is not null);
        else
            See("sdkEmailCorrect");
    }

    [Fact]
    public void A_sign_up_names_each_mistake()
    {
        SwitchOn();
        TapStart();
        EnterAddress(address: "pete..miner@example.org");
        See("sdkEmailCorrect");
        Fill("addressInput", Address);
        Host.Tap("nextBT");
        // No code has been asked for yet, so the toast must be up right after the tap.
        Host.Tap("loginBT");
        Assert.Equal(VelTranslate.Translate("sdkCodePlease"), Stage.Ui.FindAll<Toast>().Single().Text);
        FillCode();
        // After sending, the button counts down before another code can be requested.
        See("Wait 59s");

        Fill("passwordInput", "short");
        Host.Tap("loginBT");
        See("WCodePasswordLengthNotEnough");
        Fill("passwordInput", Password);
        Fill("codeInput", "12x");
        Host.Tap("loginBT");
        See("WCodeMobileVerificationCodeError");
        // The wrong tries did not use up the code that was sent, so it still completes the
        // sign-up.
        Fill("codeInput", SentCode);
        TapIntoGame("loginBT");
    }

    [Fact]
    public void A_password_reset_logs_in_and_ends_the_other_sessions()
    {
        SwitchOn("stolen");
        SignUp();

        SwitchOn("phone");
        TapStart();
        EnterAddress();
        Host.Tap("fogetBT");
        FillCode();
        Fill("passwordInput", "shovel");
        TapIntoGame("loginBT");

        // This device still stores the token from before the reset. The server no longer takes it,
        // so ShowAccount calls back with false.
        SwitchOn("stolen");
        Assert.False(Await<bool>(VelSDK.ShowAccount));
        See("WCodeTokenIsNotValid");
    }

    [Fact]
    public void A_guest_can_join_only_an_account_without_a_player_in_the_zone()
    {
        SwitchOn("first");
        SignUp();
        var account = VelSDK.Account;

        // This guest has a player of its own in the zone, and so does the account behind the
        // address, so the two cannot be joined.
        PlayAsGuest("second");
        OpenStartPanel();
        EnterAddress();
        See("WCodeAccountAlreadyBoundModule");
        Assert.Equal(106, Call(done => VelSDKHttp.PostLogin(false, Address, Password, done)).Code);

        // In another zone the account has no player yet. The third guest can therefore join it:
        // the account is the registered one and the player is the guest's.
        Settings = Settings with { Zone = ServerType.Test };
        PlayAsGuest("third");
        var player = VelSDK.PlayerID;
        OpenStartPanel();
        EnterAddress();
        Fill("passwordInput", Password);
        TapIntoGame("loginBT");
        Assert.Equal((account, player), (VelSDK.Account, VelSDK.PlayerID));
    }

    [Fact]
    public void A_social_account_links_a_phone_in_the_account_centre_and_changes_zone()
    {
        Settings = Settings with { WechatInstalled = true };
        SwitchOn();
        VelConfig.SetLanguage(LanguageType.Zh_Hans, save: true);
        TapStart();
        // Cancelling and failing must both leave the start panel usable, since the next round taps
        // it again.
        foreach (var refusal in (string[])["cancelBT", "failBT"])
        {
            Host.Tap("Wechat");
            Host.Tap(refusal);
        }
        Assert.False(VelSDK.IsAccount);
        Host.Tap("Wechat");
        TapIntoGame("confirmBT");
        var (account, player) = (VelSDK.Account, VelSDK.PlayerID);

        Assert.True(Await<bool>(VelSDK.ShowAccount));
        EnterAddress("Phone", "13800138000");
        FillCode();
        Fill("passwordInput", Password);
        Host.Tap("loginBT");
        // The linked number is shown with its first three and last four digits.
        See("138****8000");
        Assert.True(VelSDK.hasPassword);

        Host.Tap("switchServerBT");
        Host.Tap("changeBT");
        Host.Tap("button1");
        // Changing the zone logs the player out and leaves the game once.
        Assert.Equal((ServerType.FormalCn, false, 1), (VelServer.serverType, VelSDK.IsAccount, Exits));
        TapStart();
        Host.Tap("Wechat");
        TapIntoGame("confirmBT");
        Assert.Equal(account, VelSDK.Account);
        // The account is shared by the zones, but the player belongs to one of them.
        Assert.NotEqual(player, VelSDK.PlayerID);
    }

    [Fact]
    public void A_refused_deletion_keeps_the_account()
    {
        SwitchOn();
        SignUp();
        VelConfig.SetIsReview(true);
        Assert.True(Await<bool>(VelSDK.ShowAccount));
        var (account, token) = (VelSDK.Account, VelSDK.Token);

        // A wrong token makes the server refuse the deletion. The account must then stay on the
        // device and the game must not exit.
        VelSDK.Token = "wrong";
        Host.Tap("logoutBT");
        Host.Tap("button1");
        See("WebResponseCodeAuthFail");
        Assert.Equal((account, 0), (VelSDK.Account, Exits));

        VelSDK.Token = token;
        Host.Tap("logoutBT");
        Host.Tap("button1");
        Host.WaitFor(() => Exits == 1);
        Assert.False(VelSDK.IsAccount);
        // The deletion reached the server too: the old token no longer authenticates.
        Assert.Null(Server.Accounts.Authenticate(account, token));
    }

    [Fact]
    public void An_account_of_an_older_version_fetches_its_player_id()
    {
        PlayAsGuest();
        var (account, player, token) = (VelSDK.Account, VelSDK.PlayerID, VelSDK.Token);

        // A fresh folder that gets just the account and its token. Without a stored player ID, the
        // start has to ask the server for it before the game begins.
        SwitchOn("old");
        Prefs.SetString("kAccount", $"{account}");
        Prefs.SetString("kToken", token);
        TapStart();
        Host.WaitFor(() => InGame);
        Assert.Equal((account, player), PlayerIds[^1]);

        VelSDK.ClearAccount();
        Assert.Equal((VelSDK.AccountType.AccountNone, ""), (VelSDK.AccountTypeNow, VelSDK.Token));
    }

    [Fact]
    public void The_Chinese_edition_asks_for_a_real_name_and_gates_a_minor_by_the_clock()
    {
        SetLocalTime("2026-03-06 19:59:00"); // A Friday.
        // The last character is wrong: for these 17 digits the check character is 8, not 1.
        SubmitIdentity("110101201503070011");
        // In the player's language, as every other panel.
        See("sdkIdentifyWrong");
        // Born on 7 March 2015, the player is 10 on this date, and 19:59 is a minute before the
        // permitted hour.
        Fill("idInput", MinorsTests.IdNumber("20150307"));
        Host.Tap("nextBT");
        See("sdkMinorsNoTime");
        Host.Tap("quitBT");
        Assert.Equal((true, false), (Host.HasQuit, InGame));

        SetLocalTime("2026-03-06 20:30:00");
        // The phone remembers the identity, so this login meets no form.
        PlayAsGuest();
        Stage.Layer(Layer.Main).Add(new VelAntiIndulgence());
        // Half an hour remains until 21:00. Matching 29:5 accepts any of the first ten seconds, so
        // the number of frames run does not matter.
        See("29:5");
        Host.Tap("antiIndulgenceBT");
        See("Play time left: 29m");
        Host.Tap("okBT");
        Assert.True(Await<bool>(VelSDK.ShowAccount));
        See("sdkIdentified");
    }

    private void SubmitIdentity(string idNumber)
    {
        // On this channel the guest button leads to the name and number form. The setting stays
        // for the rest of the test, so later switch-ons use it too.
        Settings = Settings with { Channel = ChineseChannel };
        SwitchOn();
        TapStart();
        Host.Tap("guestBT");
        Fill("nameInput", "张三");
        Fill("idInput", idNumber);
        Host.Tap("nextBT");
    }
}
