/*
 * Photographs the SDK's panels against a server that runs inside the same process. Run starts the
 * server, points the SDK at it, and then goes through logins, the account centre, notices and
 * payments in that order. Each part goes on from the login and panels that the one before it left.
 * Shoot ties the steps together: it opens something, saves it under a running number, and may tap
 * a control that leads on to the next shot.
 */
using Tarnby.Backend;
using Tarnby.Desktop;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Sdk;
using Tarnby.Server;

namespace Tarnby.Gallery;

/// <summary>Every panel of the SDK and of the simulated phone, in the edition that offers the most.</summary>
internal sealed class SdkScene(Studio studio, VelEnum.LanguageType language) : IPurchaseFeedback
{
    private const string Address = "pickaxe_pete@example.org";

    /// <summary>
    /// Numbers the files so that they sort in the order taken: "01-start", "02-email".
    /// </summary>
    private int shots;

    private HeadlessHost Host => studio.Host;

    public static void Run(Studio studio, VelEnum.LanguageType language)
    {
        // Run is synchronous, so it blocks here until the server is up, and again at the end until
        // it has shut down.
        var server = LocalServer.StartAsync(new(Path.Combine(studio.Host.DataDirectory, "server"))).Result;
        // Has to come before the SDK's first request, or the server's own certificate would not be
        // accepted.
        Http.TrustRoot(server.Certificate);
        var settings = new SdkSettings { Channel = "Android_TapTap" }.OnServer(server.Url.AbsoluteUri, server.BaseUrl);
        new VelStatic.VelSetting(settings, SimulatedPhone.Create()).AwakeNow();
        // Not saved, so the choice lasts for this run only.
        VelConfig.SetLanguage(language, save: false);
        (VelSDK.onExitGame, VelSDK.onBuildSDK, VelSDK.onPlayerID) = (() => { }, () => { }, (_, _) => { });
        Stage.Layer(Layer.Main).Add(Layout.Solid(Color.Hex(0x8A6240)).Fill());

        var scene = new SdkScene(studio, language);
        // The scene itself receives the purchase feedback, and its empty methods keep loading
        // signs and toasts from that source out of the shots.
        VelIAP.Feedback = scene;
        scene.Logins();
        scene.AccountCentre();
        scene.Notices();
        scene.Payments();
        server.DisposeAsync().AsTask().Wait();
    }

    public void Loading(string reason, bool shown) { }

    public void Toast(string text) { }

    private void Logins()
    {
        Shoot("start", () => VelSDK.BuildSDK(loginNow: false, () => { }));
        Shoot("email", () => Host.Tap("Email"));
        Shoot("login", () => VelSDK.sdk.phoneLoginUI.BuildPhoneLoginUI(false, Address));
        Shoot("signup", () => VelSDK.sdk.phoneSignupUI.BuildPhoneSignupUI(false, Address), then: "codeBT");
        Shoot("reset", () => VelSDK.sdk.phoneForgetUI.BuildPhoneForgetUI(true, "13800138000"), then: "codeBT");
        // Lets two seconds pass after the code was asked for before the first panel is brought
        // back.
        Host.Advance(2);
        VelSDK.sdk.initUI.Show();
        Shoot("identify", () => Host.Tap("guestBT"));
        // Closing the identity panel is what brings up the tip, so the tap opens this shot.
        Shoot("guest-tip", () => Host.Tap("close"));
        Shoot("guest-start", () => Host.Tap("button"));
        Shoot("confirm", () => Host.Tap("logoutBT"), then: "button2");
    }

    private void AccountCentre()
    {
        Shoot("guest-account", VelSDK.ShowAccountNow);
        VelSDK.BuildSDK(loginNow: false, () => { });
        Host.Tap("button");
        Shoot("social", () => Host.Tap("Wechat"), then: "confirmBT");
        Shoot("member-start", () => Host.Tap("close"));
        // The callback enters a masked phone number among the login accounts; a second passes
        // before the account panel is opened to show it.
        VelSDK.ShowAccount(_ => VelSDK.loginAccountDic[VelSDK.LoginType.Phone] = "138****8000");
        Host.Advance(1);
        Shoot("account", VelSDK.ShowAccountNow);
        Shoot("zones", VelSDK.sdk.serverUI.BuildServerUI);
    }

    private void Notices()
    {
        Shoot("minor", VelSDK.ShowAntiIndulgence);
        Shoot("privacy", () => VelSDK.sdk.privacyUI.BuildPrivacyUI(_ => VelSDK.Hide()), then: "close");
        Shoot("page", () => VelWebView.LoadURL(VelSDKHttp.VelPrivacyURL), then: "closeBT");
        (VelNetworkStatus.offlineStatus, VelNetworkStatus.offlineCount) = (true, 128);
        Stage.Layer(Layer.Main).Add(Layout.Row(16, new VelNetworkBT(), new VelAntiIndulgence()).At(0, 400));
        VelTip.Say("sdkEmailCorrect");
        // Badges and toast are already in place, so nothing is opened here. The tap on "wifiBT"
        // afterwards brings up the panel for the "offline" shot, which therefore opens nothing
        // either.
        Shoot("badges-and-toast", () => { }, then: "wifiBT");
        Host.Advance(1);
        Shoot("offline", () => { }, then: "close");
        Shoot(
            "waiting",
            () => VelLoading.Loading(VelLoading.LoadingType.LoadingAnimate, "gallery", networkError: true)
        );
        // Hides the sign by the same key it was shown under.
        VelLoading.LoadingHide("gallery");
    }

    private void Payments()
    {
        // The pay table is part of the rule scripts.
        var stage = UpdateHolder.UpdateStage.InfoFetch;
        // The callback writes each stage reached into the local variable, which the next line
        // watches until it is Complete. Init and the purchase have to wait for that.
        LogicInitor.UpdateLua((reached, _) => stage = reached);
        Host.RunUntil(() => stage >= UpdateHolder.UpdateStage.Complete);
        LogicInitor.Init();
        Shoot("pay", () => VelIAP.DoPurchase(ProductType.ProductDiamondDash));
        Shoot("pay-sheet", () => Host.Tap("ALIPAY"), then: "cancelBT");
        VelAD.Init("", "", "rewarded");
        // Gives the adverts one frame after Init before a video is asked for.
        Host.Frame();
        Shoot("video", () => VelAD.Show(_ => { }), then: "cancelBT");
        LogicInitor.Destroy();
    }

    /// <summary>
    /// The tap in "then" comes after the picture is saved, so its effect shows only in later shots.
    /// </summary>
    private void Shoot(string name, Action open, string? then = null)
    {
        open();
        studio.Shoot($"sdk-{language}-{++shots:00}-{name}");
        if (then is not null)
            Host.Tap(then);
    }
}
