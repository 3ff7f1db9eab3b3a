namespace Waystone.Client.Update;

/// <summary>How far the download manager's thread is; the numbers are the values of <c>step</c>.</summary>
public enum DownloadStep
{
    /// <summary>The update ended without a usable server table or on an error; the title says why.</summary>
    Failed = -1,

    /// <summary>Not started yet, or reset.</summary>
    Idle = 0,

    /// <summary>Fetching the server table.</summary>
    FetchTable = 1,

    /// <summary>Comparing the server table with the local one.</summary>
    Compare = 2,

    /// <summary>Downloading the files needed before the game starts.</summary>
    Blocking = 3,

    /// <summary>Blocking phase over; the background loop serves front requests and, once allowed, the rest.</summary>
    Background = 4,
}
