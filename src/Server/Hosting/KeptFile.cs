using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>The small files that the server writes at every start.</summary>
static class KeptFile
{
    /// <summary>
    /// Replaces the file by renaming a whole new copy over it, and only when it holds another text, so that a server
    /// killed while it starts never leaves the file cut short.
    /// </summary>
    public static void Write(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text)
            return;
        OwnerOnly.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
    }
}
