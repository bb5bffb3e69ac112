using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tarnby.Protocol;

namespace Tarnby.Server;

/// <summary>The files of <c>content/server</c>. They are read at each use, so an edit needs no restart.</summary>
internal static class ServerContent
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Text(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "server", name));

    public static T Read<T>(string name) =>
        JsonSerializer.Deserialize<T>(Text(name), Json) ?? throw new InvalidDataException($"{name} is empty.");
}

/// <summary>A mail with one attachment. The texts are keyed by language name.</summary>
internal sealed record Letter(JsonObject Title, JsonObject Content, ProductType Product, int Count)
{
    public void SendTo(uint playerId, Notifications notifications) =>
        notifications.SendMail(
            playerId,
            JsonSerializer.Serialize(new { title = Title, content = Content }),
            (uint)Product,
            JsonSerializer.Serialize(new { num = Count })
        );
}
