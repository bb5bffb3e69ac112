namespace Tarnby.ContentBuilder;

/// <summary>The folder of derived files. It starts empty, so nothing outlives its source.</summary>
internal sealed class Output
{
    private readonly string root;

    public Output(string root)
    {
        this.root = root;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <param name="path">Relative to the executable, such as <c>content/CSV/unit.csv</c>.</param>
    public void Write(string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
