namespace Tarnby.ContentBuilder;

/// <summary>A mistake in a source file. It fails the build, pointing at that file.</summary>
internal sealed class ContentException(string file, string message) : Exception(message)
{
    public string File => file;
}
