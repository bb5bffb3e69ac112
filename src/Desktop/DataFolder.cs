using Tarnby.Storage;

namespace Tarnby.Desktop;

internal static class DataFolder
{
    /// <summary>Creates the folder and keeps other copies of the game out of it until the result is disposed.</summary>
    public static IDisposable Claim(string directory)
    {
        var file = Path.Combine(directory, "game.lock");
        var isWritable = false;
        try
        {
            OwnerOnly.Folder(directory);
            // The lock file may be left from an earlier run, so only a new file proves anything.
            File.Create(Path.Combine(directory, Path.GetRandomFileName()), 0, FileOptions.DeleteOnClose).Dispose();
            isWritable = true;
            return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (isWritable && File.Exists(file))
        {
            throw new StartupException($"the game is already running on the data folder {directory}");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write to the data folder {directory}: {error.Message}");
        }
    }
}
