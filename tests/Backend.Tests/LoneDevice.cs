/*
 * Gives each derived test instance its own device over a new temporary folder, which disposal
 * deletes.
 */
namespace Tarnby.Backend.Tests;

/// <summary>A device that never talks to a server.</summary>
public abstract class LoneDevice : IDisposable
{
    protected const uint Pid = 42;

    private readonly string folder = Directory.CreateTempSubdirectory("tarnby-").FullName;

    protected LoneDevice() => Device = new(folder, new(DateTimeOffset.UtcNow), new("", 7, Pid, "token"));

    protected Device Device { get; }

    protected static DataService DB => DataService.DB;

    public void Dispose()
    {
        // Goes before its folder, as files still open there can make the delete fail.
        Device.Dispose();
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
