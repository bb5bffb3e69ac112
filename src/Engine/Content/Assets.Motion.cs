/*
 * Loads figures, particle effects and audio clips from the content folder and keeps them by path.
 * The public methods look in their cache first and on a miss read files through Find and Json. An
 * absent main file gives null, while the files that an asset depends on go through Required, which
 * throws.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnby.Engine;

public static partial class Assets
{
    /// <summary>
    /// A null is kept too, so a missing path is looked up on disk once; a load that throws leaves
    /// no entry and is tried again.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Figure?> figures = new();
    private static readonly ConcurrentDictionary<string, ParticleEffect?> effects = new();
    private static readonly ConcurrentDictionary<string, AudioClip?> clips = new();

    // Strict, so that a misspelt member is an error and not a silent default.
    private static readonly JsonSerializerOptions Strict = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>
    /// The picture decides whether the figure exists; once it does, its motion file must too.
    /// </summary>
    public static Figure? Figure(string path) =>
        figures.GetOrAdd(
            path,
            static path =>
                Find("figures", path, ".svg") is { } file
                    ? FigureFile.Read(path, File.ReadAllText(file), Motion(path), rig => Motion("rigs/" + rig))
                    : null
        );

    public static ParticleEffect? Particles(string path) =>
        effects.GetOrAdd(path, static path => Json<ParticleEffect>("particles", path));

    /// <summary>Cheap: the sound itself is synthesised in the background when a device first asks for it.</summary>
    public static AudioClip? Audio(string path) =>
        clips.GetOrAdd(
            path,
            static path =>
                Json<Score>("audio", path) is { } score
                    ? new AudioClip(path, score.Seconds, () => Synthesiser.RenderPcm(score, Instruments()))
                    : null
        );

    internal static T ParseJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Strict)!;

    private static FigureFile.Motion Motion(string path) => Required<FigureFile.Motion>("figures", path);

    /// <summary>
    /// Runs inside a clip's rendering, so a missing instruments file fails that task and not the
    /// call to Audio.
    /// </summary>
    private static Dictionary<string, Instrument> Instruments() =>
        Required<Dictionary<string, Instrument>>("audio", "instruments");

    private static T Required<T>(string folder, string path)
        where T : class =>
        Json<T>(folder, path) ?? throw new FileNotFoundException($"{folder}/{path}.json is missing.");

    private static T? Json<T>(string folder, string path)
        where T : class => Find(folder, path, ".json") is { } file ? ParseJson<T>(File.ReadAllText(file)) : null;
}
