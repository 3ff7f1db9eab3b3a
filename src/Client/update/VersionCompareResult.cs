namespace Waystone.Client.Update;

/// <summary>What comparing one server record with the local table decided.</summary>
public enum VersionCompareResult
{
    /// <summary>The local copy is the server's version.</summary>
    UpToDate = 0,

    /// <summary>The downloaded loose file already holds the server's version; the entry now reads it (no download).</summary>
    SwitchedToLoose = 1,

    /// <summary>The package archive holds the server's version; the entry now reads the archive (no download).</summary>
    SwitchedToPackage = 2,

    /// <summary>Wanted before the game starts (blocking download).</summary>
    Needed = 3,

    /// <summary>Wanted, downloaded in the background or on demand.</summary>
    Background = 4,

    /// <summary>The record's file name would leave the download folder; skipped.</summary>
    Rejected = 5,
}
