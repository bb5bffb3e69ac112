/*
 * Checks that DataFolder.Claim leaves the data folder accessible to its owner only, whether it
 * creates the folder or finds it there. Each test works under its own temporary root, which
 * Dispose removes.
 */
using System.Runtime.Versioning;

namespace Tarnby.Desktop.Tests;

[UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("tarnby-");

    public DataFolderTests() => Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no file modes.");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void The_data_folder_and_the_folders_made_for_it_are_the_owners_alone()
    {
        // Neither folder exists yet, so Claim has to create both, and the parent must be as
        // private as the data folder itself.
        var above = Path.Combine(root.FullName, "games");
        var fresh = Path.Combine(above, "Tarnby");
        using (DataFolder.Claim(fresh))
            Assert.All([above, fresh], folder => Assert.Equal(Owner, File.GetUnixFileMode(folder)));

        // A folder that already exists with wider access must be narrowed, not merely accepted.
        var earlier = Directory.CreateDirectory(
            Path.Combine(root.FullName, "earlier"),
            Owner | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute
        );
        using (DataFolder.Claim(earlier.FullName))
            Assert.Equal(Owner, File.GetUnixFileMode(earlier.FullName));
    }
}
