namespace Waystone.ContentBuilder;

/// <summary>
/// The content server root that the demo game's package configuration names until a host knows the real
/// one. The ".invalid" top-level domain never resolves (RFC 2606), so a client that was not pointed at a
/// server fails to connect instead of reaching someone else's. The client's --cdn moves every key built on
/// the package's root (this one) to the given server.
/// </summary>
public static class DevelopmentPlaceholder
{
    /// <summary>The placeholder root address, as written in "ConfigINI.ini" (CDN_URL, SERVERLIST_URL, ...).</summary>
    public const string CdnRoot = "http://cdn.waystone.invalid/";
}
