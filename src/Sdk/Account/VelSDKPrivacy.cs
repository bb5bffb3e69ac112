namespace Tarnby.Sdk;

/// <summary>The user agreement, the privacy policy, or the summary of the outside services that may collect data.</summary>
internal sealed partial class VelSDKPrivacy : VelSDKBase
{
    private const string Advertising = "追踪广告投放效果和个性化广告展示";
    private const string DeviceData = "设备信息（IMEI/MAC/Android ID/IDFA/OpenUDID/GUID/SIM卡IMSI/地理位置等）";
    private const string AdvertisingData = DeviceData + "、运行中的进程、安装列表、IP";

    private const string Introduction =
        "我们尊重用户的隐私和信息，并会对您的隐私和信息进行严密保护。再次对您做出以下解释和说明："
        + "\n\n1.我们收集的信息："
        + "\n您在注册账号或者使用我们的服务时，向我们提供的个人信息，包括与个人身份有关的信息、个人敏感信息及其他相关信息。"
        + "\n\n2.第三方共享的信息："
        + "\n我们在向您提供服务的过程中，会有第三方DSK采集信息，如您不提供信息，将无法使用此类服务。";

    private static readonly (string Name, string Purpose, string Data, bool HasPolicy)[] Services =
    [
        ("广告聚合（模拟）", Advertising, AdvertisingData, true),
        ("广告平台一（模拟）", Advertising, AdvertisingData, true),
        ("广告平台二（模拟）", Advertising, AdvertisingData, true),
        ("数据统计（模拟）", "统计分析", DeviceData, true),
        ("崩溃上报（模拟）", "崩溃异常分析", DeviceData, true),
        ("Tarnby 引擎", "游戏运行和统计分析", DeviceData, false),
    ];
    private Action<bool>? callBack;

    public void BuildPrivacyUI(Action<bool>? callback) =>
        Build("隐私说明", Introduction + string.Concat(Services.Select(Describe)), callback);

    public void BuildPrivacyUIAccount(Action<bool>? callback) =>
        Build("【用户注册协议】", Assets.Text("documents/agreement") ?? "", callback);

    public void BuildPrivacyUIPrivacy(Action<bool>? callback) =>
        Build("【隐私政策】", Assets.Text("documents/privacy") ?? "", callback);

    private void Build(string title, string text, Action<bool>? callback)
    {
        callBack = callback;
        Show();
        (titleText.Text, contentText.Markup, scroll.Offset) = (title, text, 0);
    }

    private static string Describe((string Name, string Purpose, string Data, bool HasPolicy) service) =>
        $"\n\n使用SDK名称：{service.Name}\n服务类型：{service.Purpose}\n收集个人信息类型：{service.Data}"
        + (
            service.HasPolicy
                ? $"\n隐私权政策链接：{VelLinkText.Link(VelSDKHttp.VelPrivacyURL, VelSDKHttp.VelPrivacyURL)}"
                : ""
        );
}
