namespace Waystone.Client.Update;

/// <summary>Why a request of the update failed; the loading screen words its dialog after it.</summary>
public enum UpdateFailureKind
{
    /// <summary>No usable answer arrived: no connection, a timeout, a cut or stalled body.</summary>
    Network = 1,

    /// <summary>The server answered, but not with what the update needs: an error status, a wrong size or digest, a bad table.</summary>
    Content = 2,

    /// <summary>The client's configuration cannot work: a missing or malformed address or version.</summary>
    Configuration = 3,
}
