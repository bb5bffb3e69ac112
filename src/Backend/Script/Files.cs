using Tarnby.Engine;

namespace Tarnby.Backend;

/// <summary>File operations whose failure is an ordinary outcome.</summary>
static class Files
{
    public static byte[]? TryRead(string? path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return null;
        }
    }

    /// <summary>Logs a failure as an error.</summary>
    public static bool Try(Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>The path of a name that came from outside; null unless it stays inside the folder.</summary>
    public static string? Inside(string folder, string name)
    {
        if (name.Contains('\0'))
            return null;
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(name, root);
        return path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal) ? path : null;
    }

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;
}
