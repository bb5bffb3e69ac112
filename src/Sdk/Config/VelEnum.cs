namespace Tarnby.Sdk;

public static class VelEnum
{
    /// <summary>The names are also the language codes of mail and news.</summary>
    public enum LanguageType
    {
        /// <summary>Stands for the current display language.</summary>
        Key,
        En,
        Zh_Hans,
        Zh_Hant,
        Ko,
        Ja,
        Th,
        Vi,
        Id,
        Fr,
        Es,
        Pt,
        De,
        Ar,
        All,
    }

    public enum ChannelType
    {
        Unknown,
        WebGL,
        IOS,
        Android,
        Android_Google,
        Android_TapTap,
        Android_HYKB,
        Android_4399,
        Android_TapIO,
        Android_MMY,
    }

    public enum ServerType
    {
        None,
        Dev,
        Test,
        CnReview,
        Review,
        FormalGlobal,
        FormalCn,
        All,
    }

    public static string LanguageString(LanguageType lt) =>
        lt switch
        {
            LanguageType.En => "English",
            LanguageType.Zh_Hans => "简体中文",
            LanguageType.Zh_Hant => "繁體中文",
            LanguageType.Ko => "한국어",
            LanguageType.Ja => "日本語",
            LanguageType.Th => "ภาษาไทย",
            LanguageType.Vi => "tiếng-việt",
            LanguageType.Id => "bahasa Indonesia",
            LanguageType.Fr => "français",
            LanguageType.Es => "español",
            LanguageType.Pt => "português",
            LanguageType.De => "deutsche",
            LanguageType.Ar => "عربي",
            _ => Log.Error($"未处理：{lt}", lt.ToString()),
        };

    /// <summary>The key of a language in the texts of mail and news, which have one Chinese version.</summary>
    public static string ToTranslateString(LanguageType lt) =>
        (lt == LanguageType.Zh_Hant ? LanguageType.Zh_Hans : lt).ToString();

    public static bool IsRateSupport(ChannelType ct) =>
        ct is ChannelType.Unknown or ChannelType.Android_Google or ChannelType.Android_TapTap
        || (ct == ChannelType.IOS && !VelConfig.isTestFlight);

    public static bool IsTapTap(ChannelType ct) =>
        ct switch
        {
            ChannelType.Unknown or ChannelType.IOS or ChannelType.Android or ChannelType.Android_TapTap => true,
            ChannelType.Android_Google or ChannelType.Android_HYKB or ChannelType.Android_4399 => false,
            _ => Log.Error($"新的渠道：{ct}", false),
        };

    public static bool IsFormal(ServerType st) =>
        st > ServerType.All ? Log.Error($"新类型：{st}", false) : st is ServerType.FormalGlobal or ServerType.FormalCn;
}
