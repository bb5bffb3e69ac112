using System.Globalization;

namespace Tarnby.Game;

/// <summary>The few things that nearly every file of the game says. They are imported everywhere.</summary>
public static class Shorthand
{
    public static GlobalData Store => GlobalData.myData;

    /// <summary>Each login makes a new record, so never keep it.</summary>
    public static UserDataNew User => GlobalData.myData.user;

    /// <summary>The rule scripts' table <c>config</c>, from the login until a restart.</summary>
    public static ClassConfig RuleConfig =>
        Config.GetInstance() ?? throw new InvalidOperationException("The rule scripts are not running.");

    /// <summary>A text in the current language.</summary>
    public static string Tr(string key) => VelTranslate.Translate(key);

    /// <summary>A text in the current language, with its placeholders filled.</summary>
    public static string Tr(string key, params ReadOnlySpan<object?> values) =>
        string.Format(CultureInfo.InvariantCulture, Tr(key), values);

    /// <summary>
    /// Blocks the screen under a reason from now until the answer comes, and then hands the answer on. After the clock
    /// was set back an operation waits until the server has told the time, and the server may stay out of reach for
    /// long: then the game plays on unblocked, and the answer is handed on when it comes.
    /// </summary>
    public static Action<CommonResp<T>> Waiting<T>(string reason, Action<CommonResp<T>> then) =>
        Api.WaitsForTime ? then : WaitingFor(reason, then);

    /// <summary>The same for an answer of any kind, such as the web service's.</summary>
    public static Action<T> WaitingFor<T>(string reason, Action<T> then)
    {
        GlobalLoading.Loading(GlobalLoading.LoadingType.WaitThenAnimate, reason);
        return result =>
        {
            GlobalLoading.LoadingHide(reason);
            then(result);
        };
    }

    extension<T>(CommonResp<T> result)
    {
        public bool Succeeded => result.Error.Code == 0;
    }
}
