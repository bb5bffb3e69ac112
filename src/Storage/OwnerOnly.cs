namespace Tarnby.Storage;

/// <summary>
/// Files and folders that only the user who runs the program may open, for the player's data and the server's secrets
/// on a machine that others share. On Unix they are created so, and one that an earlier version left open to others
/// is closed to them when it is next used. On Windows they keep the access of the user's own folders.
/// </summary>
public static class OwnerOnly
{
    const UnixFileMode ForFiles = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode ForFolders = ForFiles | UnixFileMode.UserExecute;
    const UnixFileMode Others =
        UnixFileMode.GroupRead
        | UnixFileMode.GroupWrite
        | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead
        | UnixFileMode.OtherWrite
        | UnixFileMode.OtherExecute;

    /// <summary>Creates the folder and each missing one above it, or closes the existing folder to others.</summary>
    public static DirectoryInfo Folder(string path)
    {
        if (OperatingSystem.IsWindows())
            return Directory.CreateDirectory(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            Close(full);
            return new DirectoryInfo(full);
        }
        if (Path.GetDirectoryName(full) is { } parent && !Directory.Exists(parent))
            Folder(parent);
        return Directory.CreateDirectory(full, ForFolders);
    }

    /// <summary>Opens the file, creating it for its owner alone, or first closing the existing one to others.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        Close(path);
        var options = new FileStreamOptions
        {
            Mode = mode,
            Access = access,
            Share = share,
        };
        if (!OperatingSystem.IsWindows() && mode is not (FileMode.Open or FileMode.Truncate))
            options.UnixCreateMode = ForFiles;
        return new FileStream(path, options);
    }

    /// <summary>Replaces a file in one step. A crash leaves the old or the new.</summary>
    /// <param name="previous">Where the old content goes, if there is any, in place of what was there.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, string? previous = null)
    {
        var draft = path + ".new";
        // A draft that a crash left behind may be one that others can read.
        File.Delete(draft);
        using (var stream = Open(draft, FileMode.CreateNew, FileAccess.Write))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        if (previous is not null && File.Exists(path))
            File.Replace(draft, path, previous);
        else
            File.Move(draft, path, overwrite: true);
    }

    /// <summary>
    /// Takes away the access of others to a file or folder, if it exists and belongs to the user. One of another
    /// user's stays as that user left it.
    /// </summary>
    public static void Close(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & Others) != 0)
                File.SetUnixFileMode(path, mode & ~Others);
        }
        catch (Exception e)
            when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException) { }
    }
}
