/*
 * Checks how the SDK settles its channel, language, server zone and review address at start, and
 * how translations are looked up. SwitchOn starts the simulated device; calling it again within a
 * test acts as a restart that keeps what was saved, and static classes such as VelConfig and
 * VelServer are read afterwards.
 */
using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk.Tests;

public class ConfigTests : DeviceTest
{
    /// <summary>
    /// An empty channel counts as Google, and a Debug prefix sets the flag and is dropped. The name
    /// "4" must give Unknown, although Enum.Parse would accept a number. Swedish has no texts and
    /// becomes English. On Google only a zh-CN system leads to the Chinese zone; the other channels
    /// lead there in any language.
    /// </summary>
    [Theory]
    [InlineData("", "sv-SE", ChannelType.Android_Google, false, LanguageType.En, ServerType.FormalGlobal)]
    [InlineData("", "zh-CN", ChannelType.Android_Google, false, LanguageType.Zh_Hans, ServerType.FormalCn)]
    [InlineData("", "zh-TW", ChannelType.Android_Google, false, LanguageType.Zh_Hant, ServerType.FormalGlobal)]
    [InlineData("DebugAndroid_TapTap", "th-TH", ChannelType.Android_TapTap, true, LanguageType.Th, ServerType.FormalCn)]
    [InlineData("4", "id-ID", ChannelType.Unknown, false, LanguageType.Id, ServerType.FormalCn)]
    public void The_channel_and_the_system_language_decide_the_first_run(
        string channelName,
        string system,
        ChannelType channel,
        bool debug,
        LanguageType language,
        ServerType zone
    )
    {
        Settings = Settings with { Channel = channelName };
        SwitchOn(systemLanguage: system);
        Assert.Equal(
            (channel, debug, language, zone),
            (VelConfig.channel, VelConfig.isDebug, VelConfig.language, VelServer.serverType)
        );
        Assert.Equal(channel != ChannelType.Android_Google, VelConfig.IsChinese);
    }

    [Fact]
    public void The_device_keeps_its_id_its_zone_and_the_chosen_language()
    {
        SwitchOn();
        var udid = VelConfig.udid;
        VelConfig.SetLanguage(LanguageType.Id, save: true);

        SwitchOn(systemLanguage: "zh-CN");
        Assert.Equal((udid, LanguageType.Id), (VelConfig.udid, VelConfig.language));
        // Saving Key gives up the player's choice, so the next start follows the system language
        // again. The zone stays FormalGlobal from the first start, though a new Google device with
        // zh-CN would get FormalCn.
        VelConfig.SetLanguage(LanguageType.Key, save: true);

        SwitchOn(systemLanguage: "zh-CN");
        Assert.Equal((LanguageType.Zh_Hans, ServerType.FormalGlobal), (VelConfig.language, VelServer.serverType));
    }

    /// <summary>
    /// A matching version alone turns review mode on, but the server changes only for an absolute
    /// HTTPS address, whose port is kept and which gains a closing slash. So isReview can be true
    /// while the address stays Nowhere.
    /// </summary>
    [Theory]
    [InlineData("1.0", "https://review.example:8443", true, "https://review.example:8443/")]
    [InlineData("1.0", "http://review.example", true, Nowhere)]
    [InlineData("1.0", "/etc", true, Nowhere)]
    [InlineData("0.9", "https://review.example", false, Nowhere)]
    public void Review_mode_moves_only_to_an_HTTPS_server(
        string version,
        string hostPort,
        bool isReview,
        string baseUrl
    )
    {
        SwitchOn();
        VelSDKHttp.SetReviewJson($$"""{"version":"{{version}}","hostPort":"{{hostPort}}"}""");
        Assert.Equal(isReview, Await<bool>(done => VelSDKHttp.InitReview(true, () => done(VelConfig.isReview))));
        Assert.Equal(baseUrl, VelSDKHttp.HttpTrueURL);
        Assert.Equal(baseUrl != Nowhere, VelServer.serverType == ServerType.Review);
    }

    [Theory]
    [InlineData("testComma", LanguageType.Ko, "a,b\nc")]
    [InlineData("testComma", LanguageType.Zh_Hans, "甲，乙")]
    [InlineData("testComma", LanguageType.Zh_Hant, "a,b\nc")]
    [InlineData("testComma", LanguageType.Th, "a,b\nc")]
    [InlineData("testBare", LanguageType.En, "testBare")]
    [InlineData("TODOlater", LanguageType.En, "later")]
    [InlineData("testMissing", LanguageType.En, "testMissing")]
    public void A_translation_falls_back_to_English_and_then_to_its_key(string key, LanguageType language, string text)
    {
        VelTranslate.ClearTranslate(isStatic: false);
        VelTranslate.InitVelTranslate(
            "testMissing,header\ntestComma,a，b【】c,甲，乙,,,\r\ntestComma,again\ntestBare",
            isStatic: false
        );
        Assert.Equal(text, VelTranslate.Translate(key, language));
    }

    /// <summary>
    /// These keys are put together at run time, so the compiler cannot notice a missing one. A new
    /// error code, pay platform or linkable type fails here until its texts are added.
    /// </summary>
    [Fact]
    public void Every_key_that_is_made_from_a_name_has_a_text()
    {
        string[] keys =
        [
            .. Enum.GetNames<VelSDKHttp.ErrorCode>(),
            .. Enum.GetNames<VelIAP.PayPlatform>().Select(name => $"sdkPay{name}"),
            .. VelSDK.LinkableTypes.SelectMany(type => (string[])[$"sdk{type}", $"sdkLink{type}"]),
        ];
        Assert.All(keys, key => Assert.True(VelTranslate.HasTranslate(key), key));
    }
}
