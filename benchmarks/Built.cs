namespace Tarnby.Benchmarks;

/// <summary>Programs that the benchmarks' build makes beside them.</summary>
internal static class Built
{
    /// <param name="project">The project's folder name under the build's output.</param>
    public static string Beside(string project, string assembly)
    {
        var configuration = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var program = Path.GetFullPath(
            Path.Combine(AppContext.BaseDirectory, "..", "..", project, configuration, assembly)
        );
        return File.Exists(program) ? program : throw new FileNotFoundException($"{project} is not built.", program);
    }
}
