namespace Tarnby.Server;

/// <summary>The small files that the server writes at every start.</summary>
static class KeptFile
{
    /// <summary>
    /// Writes the text only when it differs from the file's, so that a server killed while it starts, as it usually
    /// restarts, cannot leave the file cut short.
    /// </summary>
    public static void Write(string path, string text)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text)
            File.WriteAllText(path, text);
    }
}
