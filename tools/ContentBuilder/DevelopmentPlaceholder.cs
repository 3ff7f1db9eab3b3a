namespace Waystone.ContentBuilder;

/// <summary>
/// The content server root that the demo game's package configuration names until a host knows the real
/// one. The ".invalid" top-level domain never resolves (RFC 2606), so a client that was not pointed at a
/// server fails to connect instead of reaching someone else's. The App replaces this root with its
/// embedded content server's address when it starts one.
/// </summary>
public static class DevelopmentPlaceholder
{
    /// <summary>The placeholder root address, as written in "ConfigINI.ini" (CDN_URL, SERVERLIST_URL, ...).</summary>
    public const string CdnRoot = "http://cdn.waystone.invalid/";

    /// <summary>
    /// A configuration text with every occurrence of the placeholder root replaced by <paramref name="root"/>
    /// (for example "http://127.0.0.1:40117/"), so the keys built on it follow.
    /// </summary>
    public static string Replace(string configText, Uri root)
    {
        ArgumentNullException.ThrowIfNull(configText);
        ArgumentNullException.ThrowIfNull(root);
        var text = root.AbsoluteUri;
        if (!text.EndsWith('/'))
        {
            throw new ArgumentException($"The content server root must end with \"/\": {text}", nameof(root));
        }

        return configText.Replace(CdnRoot, text, StringComparison.Ordinal);
    }
}
