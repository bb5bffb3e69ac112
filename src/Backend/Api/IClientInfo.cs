namespace Tarnby.Backend;

/// <summary>What the backend needs to know about the app and its servers. Read at every use, from any thread.</summary>
public interface IClientInfo
{
    string AppId { get; }

    /// <summary>One decimal number, such as "1.25".</summary>
    string AppVersion { get; }

    /// <summary>The number of the active server zone, which keys every database row.</summary>
    uint ZoneId { get; }

    /// <summary>The name of that zone, as it stands in folder names and addresses.</summary>
    string ZoneName { get; }

    /// <summary>The base address of hot patches, ending with "/".</summary>
    string DownloadUrl { get; }

    bool IsOffline { get; }
}
