using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnby.Storage;

namespace Tarnby.Engine;

/// <summary>
/// Typed key-value preferences, usable from any thread. A key read as another type than it was written gives the
/// default. Every change is on disk when the setter returns: the file holds a guest's only key to the account. So the
/// content before the last change is kept as well, and taken when the file itself cannot be read.
/// </summary>
public static partial class Prefs
{
    private static readonly Lock gate = new();
    private static Dictionary<string, Entry> entries = [];
    private static string? path;
    private static string? previous;

    /// <summary>Where the opening put a file that it could not read; null when there was none.</summary>
    public static string? SetAside { get; private set; }

    /// <summary>The opening could not read the file, and took the copy from before its last change instead.</summary>
    public static bool Restored { get; private set; }

    public static bool HasKey(string key) => Get(key) is not null;

    public static int GetInt(string key, int fallback = 0) => Get(key)?.Int ?? fallback;

    public static long GetLong(string key, long fallback = 0) => Get(key)?.Long ?? fallback;

    public static float GetFloat(string key, float fallback = 0) => Get(key)?.Float ?? fallback;

    public static string GetString(string key, string fallback = "") => Get(key)?.String ?? fallback;

    public static void SetInt(string key, int value) => Set(key, new Entry(Int: value));

    public static void SetLong(string key, long value) => Set(key, new Entry(Long: value));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Float: value));

    public static void SetString(string key, string value) => Set(key, new Entry(String: value));

    /// <summary>Writes values that belong together in one step, so that a crash keeps all of them or none.</summary>
    public static void SetLongs(params ReadOnlySpan<(string Key, long Value)> values)
    {
        lock (gate)
        {
            foreach (var (key, value) in values)
                entries[key] = new Entry(Long: value);
            Save();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            if (entries.Remove(key))
                Save();
        }
    }

    public static void DeleteKeysStartingWith(string prefix)
    {
        lock (gate)
        {
            entries = entries.Where(entry => !entry.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary();
            Save();
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            Save();
        }
    }

    internal static void Open(string directory)
    {
        lock (gate)
        {
            path = Path.Combine(directory, "preferences.json");
            previous = Path.Combine(directory, "preferences.previous.json");
            OwnerOnly.Close(path);
            OwnerOnly.Close(previous);
            (SetAside, Restored) = (null, false);
            entries = File.Exists(path) ? Load(path, previous) : [];
            // The damaged file is gone, so the copy goes back in its place before anything can end the run.
            if (Restored)
                Save();
        }
    }

    private static Dictionary<string, Entry> Load(string file, string copy)
    {
        if (Read(file) is { } read)
            return read;
        var aside = $"{file}.damaged-{Guid.NewGuid():N}";
        File.Move(file, aside);
        SetAside = aside;
        Log.Error($"The preferences were damaged and have been set aside as {aside}");
        if (!File.Exists(copy) || Read(copy) is not { } earlier)
            return [];
        Restored = true;
        return earlier;
    }

    private static Dictionary<string, Entry>? Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(file), Format.Default.Entries);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Entry? Get(string key)
    {
        lock (gate)
            return entries.GetValueOrDefault(key);
    }

    private static void Set(string key, Entry entry)
    {
        lock (gate)
        {
            if (entries.GetValueOrDefault(key) == entry)
                return;
            entries[key] = entry;
            Save();
        }
    }

    private static void Save()
    {
        if (path is null)
            return;
        try
        {
            OwnerOnly.Write(path, JsonSerializer.SerializeToUtf8Bytes(entries, Format.Default.Entries), previous);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and go out with the next change.
            Log.Exception(error);
        }
    }

    private sealed record Entry(int? Int = null, long? Long = null, float? Float = null, string? String = null);

    [JsonSourceGenerationOptions(
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals
    )]
    [JsonSerializable(typeof(Dictionary<string, Entry>), TypeInfoPropertyName = "Entries")]
    private sealed partial class Format : JsonSerializerContext;
}
