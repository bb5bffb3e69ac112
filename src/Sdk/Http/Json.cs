using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnby.Sdk;

/// <summary>Reads the web API's answers. Whatever is missing or of another kind reads as empty; nothing throws.</summary>
public static class Json
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>An empty object for a text that is not a JSON object.</summary>
    public static JsonObject Parse(string? text)
    {
        try
        {
            return JsonNode.Parse(text ?? "", documentOptions: Strict) as JsonObject ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    extension(JsonObject? json)
    {
        /// <summary>The envelope's result code; null when it has none.</summary>
        public int? Code => int.TryParse(json.Text("code"), CultureInfo.InvariantCulture, out var code) ? code : null;

        public JsonObject? Data => json.Object("data");

        public JsonObject? Object(string name) => json?[name] as JsonObject;

        public string Text(string name) => (json?[name] as JsonValue)?.ToString() ?? "";

        public bool Flag(string name) => json?[name]?.GetValueKind() == JsonValueKind.True;

        public uint Id(string name) =>
            uint.TryParse(json.Text(name), CultureInfo.InvariantCulture, out var id) ? id : 0;

        /// <summary>Null when the document does not fit the record.</summary>
        public T? As<T>()
            where T : class
        {
            try
            {
                return json?.Deserialize<T>(Options);
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}
