using System.Text;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// The bundle names the asset rules make: templates with "{name}" (the file's name without extensions) and "{dir}"
/// (the name of the folder holding it), in lower case with ".quorel".
/// </summary>
public static class BundleNames
{
    /// <summary>The manifest bundle: the platform folder's name, as the client loads it.</summary>
    public static readonly string ManifestBundle = Client.Core.Config.p;

    /// <summary>The template-reference bundle the bundle manager loads at start.</summary>
    public const string TemplateRefBundle = "prefab/prefabrefasset.quorel";

    public const string TemplateRefAsset = "prefabrefasset";

    /// <summary>Folder of the bundles that hold dependencies shared by several bundles.</summary>
    public const string SharedFolder = "shared/";

    private const string NamePlaceholder = "{name}";
    private const string DirPlaceholder = "{dir}";

    public static bool IsValidTemplate(string template, out string? reason)
    {
        var probe = template.Replace(NamePlaceholder, "n", StringComparison.Ordinal).Replace(DirPlaceholder, "d", StringComparison.Ordinal);
        reason = null;
        if (probe.Contains('{', StringComparison.Ordinal) || probe.Contains('}', StringComparison.Ordinal))
        {
            reason = "knows the placeholders {name} and {dir} only";
        }
        else if (!ContentName.IsValid(probe) || probe.EndsWith('.'))
        {
            reason = $"is not a bundle name ({ContentName.Rules})";
        }
        else if (IsReserved(Engine.Bundles.BundleNames.Canonical(probe)))
        {
            reason = "is a name the builder writes itself";
        }

        return reason is null;
    }

    /// <summary>The canonical bundle name a rule gives the file at <paramref name="relative"/> (a path under the assets folder).</summary>
    public static string Expand(string template, string relative)
    {
        var slash = relative.LastIndexOf('/');
        var dir = slash < 0 ? string.Empty : relative[(relative.LastIndexOf('/', Math.Max(0, slash - 1)) + 1)..slash];
        var file = relative[(slash + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        var name = dot <= 0 ? file : file[..dot];
        var expanded = new StringBuilder(template)
            .Replace(NamePlaceholder, name)
            .Replace(DirPlaceholder, dir)
            .ToString()
            .Replace("//", "/", StringComparison.Ordinal)
            .Trim('/');
        return Engine.Bundles.BundleNames.Canonical(expanded);
    }

    public static bool IsReserved(string canonical) =>
        string.Equals(canonical, Engine.Bundles.BundleNames.Canonical(ManifestBundle), StringComparison.Ordinal)
        || string.Equals(canonical, TemplateRefBundle, StringComparison.Ordinal)
        || canonical.StartsWith(SharedFolder, StringComparison.Ordinal);
}
