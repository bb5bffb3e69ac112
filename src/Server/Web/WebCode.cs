namespace Tarnby.Server;

/// <summary>The web API's result codes. The client has a message for each.</summary>
internal enum WebCode
{
    Success = 0,

    /// <summary>The client asks the player to try again.</summary>
    TryAgain = 1,
    ParamError = 2,
    AuthFail = 3,
    MobileAccountExist = 101,
    VerificationCodeError = 102,
    MobileAccountNotExist = 103,
    TokenIsNotValid = 104,
    IsNotGuest = 105,
    AccountAlreadyBound = 106,
    GetVerificationCodeError = 107,
    PasswordTooShort = 108,
    LoginFail = 111,
    ReceiptDuplicated = 121,
    EmailAccountExist = 131,
    EmailAccountNotExist = 133,
    UserNotExist = 134,
    RealNameVerifyFail = 135,
    GiftCodeInvalid = 136,
    GiftCodeUsed = 137,
    NameExist = 138,
    IsGuest = 139,
    WechatAccountBound = 141,
    FbAccountBound = 143,
    FbTokenInvalid = 144,
    GuestLimit = 145,
    PromotionExist = 146,
    PromotionCannotBeSelf = 147,
    PromotionLimit = 148,
    GoogleAccountBound = 149,
}

/// <summary>Ends a web call with a result code and undoes what the call has written.</summary>
/// <param name="reason">Travels as the envelope's message in place of the code's name.</param>
/// <param name="data">Travels as the envelope's data, for a refusal that the client explains in more detail.</param>
internal sealed class WebRefusal(WebCode code, string? reason = null, object? data = null)
    : Exception(reason ?? code.ToString())
{
    public WebCode Code => code;
    public string? Reason => reason;
    public object? Details => data;

    public static void If(bool condition, WebCode code)
    {
        if (condition)
            throw new WebRefusal(code);
    }
}
