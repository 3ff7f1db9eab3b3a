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

    /// <summary>The record cannot be used (a name outside the download folder or of the client's own files, a digest that is no MD5); skipped.</summary>
    Rejected = 5,

    /// <summary>Wanted, but its loose file is already on disk with the listed size and digest; recorded without a download.</summary>
    AlreadyOnDisk = 6,
}
