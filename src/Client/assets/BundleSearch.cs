namespace Waystone.Client.Assets;

/// <summary>What looking for a bundle's bytes found.</summary>
internal enum BundleSearch
{
    /// <summary>Checked bytes are there to load.</summary>
    Ready,

    /// <summary>The download manager still has the file to fetch.</summary>
    Pending,

    /// <summary>The version table lists the file, but no copy here matches its digest (or it is gone): fetch it again.</summary>
    Damaged,

    /// <summary>Nowhere to be found and nothing lists it.</summary>
    Missing,
}
