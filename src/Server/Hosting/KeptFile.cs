namespace Tarnby.Server;

/// <summary>The small files that the server writes at every start.</summary>
static class KeptFile
{
    /// <summary>
    /// Writes the text only when the file holds another. A restart as a rule changes nothing, so a server killed
    /// while it starts does not leave the file cut short.
    /// </summary>
    public static void Write(string path, string text)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text)
            File.WriteAllText(path, text);
    }
}
