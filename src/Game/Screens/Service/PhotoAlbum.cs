namespace Tarnby.Game;

/// <summary>The game's own folder among the player's pictures.</summary>
internal static class PhotoAlbum
{
    /// <summary>Tells the player how it went, and returns whether the picture was saved.</summary>
    public static bool Save(string fileName, byte[] png)
    {
        var file = Path.Combine(Stage.Platform.PicturesDirectory, VelConfig.ModuleName, fileName);
        var saved = TryWrite(file, png);
        Log.Info($"Media save result: {saved} {file}");
        Wording.Toast(saved ? "kSharePhotoTip" : "kSharePhotoReq");
        return saved;
    }

    private static bool TryWrite(string file, byte[] png)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, png);
            return true;
        }
        catch (Exception refusal) when (refusal is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Permission result: {refusal.Message}");
            return false;
        }
    }
}
