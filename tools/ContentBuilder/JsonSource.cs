/*
 * Parses a source file and reports bad syntax as a ContentException, which carries the file's
 * name.
 */
using System.Text.Json;

namespace Tarnby.ContentBuilder;

/// <summary>Reads the JSON files of <c>content/tables</c>, which may carry comments.</summary>
internal static class JsonSource
{
    /// <summary>
    /// A key given twice fails the build instead of silently replacing the first value.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    public static JsonElement Read(string file)
    {
        try
        {
            return JsonElement.Parse(File.ReadAllText(file), Options);
        }
        catch (JsonException error)
        {
            throw new ContentException(file, error.Message);
        }
    }
}
