using System.Text.Json.Nodes;

namespace Tarnby.Battle;

/// <summary>
/// A value of the JSON configuration. What is missing reads as empty; what has the wrong shape does too, and is logged.
/// </summary>
internal readonly struct ConfigNode(JsonNode? node)
{
    public bool Exists => node is not null;

    public ConfigNode this[string key] => new(As<JsonObject>()?[key]);

    public IEnumerable<ConfigNode> Items => (As<JsonArray>() ?? []).Select(item => new ConfigNode(item));

    public double Number => Scalar(0.0);
    public int Int => (int)Number;
    public float Float => (float)Number;
    public string Text => Scalar("");

    public void Reject() => Log.Error($"配置格式错误：game_config_client {node?.GetPath()}");

    private T? As<T>()
        where T : JsonNode
    {
        if (node is not (null or T))
            Reject();
        return node as T;
    }

    private T Scalar<T>(T empty)
    {
        if (node is JsonValue scalar && scalar.TryGetValue<T>(out var value))
            return value;
        if (Exists)
            Reject();
        return empty;
    }
}
