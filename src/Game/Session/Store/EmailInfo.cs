using System.Globalization;
using System.Text.Json.Nodes;
using Tarnby.Protocol;

namespace Tarnby.Game;

/// <summary>A mail, with its texts in the player's language.</summary>
public sealed class EmailInfo
{
    public long id;
    public string from = "";
    public string title = "";
    public string content = "";

    /// <summary>When it was sent, in seconds.</summary>
    public long time;

    /// <summary>0 without an attachment.</summary>
    public int productType;
    public int count;

    /// <summary>The attachment's JSON, which goes back unchanged with the claim.</summary>
    public string attach = "";

    public EmailInfo() { }

    public EmailInfo(Email email)
    {
        (id, from, time) = (email.Id?.Int64() ?? 0, email.From, email.SendTimestamp);
        (productType, attach) = ((int)(email.Attach?.Id ?? 0), email.Attach?.Attach ?? "");
        count = double.TryParse(Json.Parse(attach).Text("num"), CultureInfo.InvariantCulture, out var num)
            ? (int)num
            : 1;

        var texts = Json.Parse(email.Content);
        title = InPlayersLanguage(texts.Object("title"));
        content = InPlayersLanguage(texts.Object("content")).Replace(@"\n", "\n");
    }

    private static string InPlayersLanguage(JsonObject? texts) =>
        VelEnum.ToTranslateString(VelConfig.language) is var language && texts?.ContainsKey(language) is true
            ? texts.Text(language)
            : texts.Text("En");
}
