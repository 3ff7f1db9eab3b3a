using System.Globalization;
using Waystone.ContentBuilder.Manifest;
using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder.Build;

/// <summary>A built file with its table entry of the new content version.</summary>
public sealed record PlannedFile(ContentFile File, FileRule Rule, string Md5, long DownVersion)
{
    public string Name => File.Name;

    public long Size => File.Bytes.LongLength;

    public bool NeedFile => Rule.NeedFile;

    /// <summary>The package archive that ships it, or null.</summary>
    public string? Package => Rule.Package;

    /// <summary>Its file name on the content server: name and download version ("luabyte/Main.lua.bytes3").</summary>
    public string ServedName => Name + DownVersion.ToString(CultureInfo.InvariantCulture);

    public FileState ToState() => new(Name, Md5, Size, NeedFile, DownVersion);
}
