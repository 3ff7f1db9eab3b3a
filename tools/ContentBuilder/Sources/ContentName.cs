using Waystone.Client.Update;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// The names the builder gives files on the content server and in the package. The client composes
/// addresses by plain concatenation (server base, "/", name, download version), so a name keeps to
/// characters that need no escaping in a URL and mean the same on every file system.
/// </summary>
public static class ContentName
{
    public const string Rules = "letters A-Z a-z, digits, \"_\", \"-\", \".\", folders separated by \"/\"";

    /// <summary>A relative name of allowed characters with no empty, "." or ".." folder level.</summary>
    public static bool IsValid(string? name)
    {
        if (!VersionPath.IsSafeRelativeName(name))
        {
            return false;
        }

        foreach (var c in name!)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/'))
            {
                return false;
            }
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                return false;
            }
        }

        return true;
    }
}
