using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.ContentBuilder.Manifest;

namespace Waystone.ContentBuilder.Build;

/// <summary>
/// Decides what the installed package is after this build. An installed application does not change with
/// a content update, so a package version, once shipped, keeps its bytes: later builds keep it, and a new
/// package is shipped only under a higher version. A client whose local table was seeded from package N
/// reads its archive copy at the offsets package N recorded; a different package under the same number
/// would make it read other bytes there.
/// </summary>
public static class PackageStage
{
    /// <summary>The package after this build, and the plan to write when it must be (re)written.</summary>
    /// <exception cref="ContentBuildException">The requested version is older, or would reship a version with other bytes.</exception>
    public static PackageDecision Decide(
        BuildState? previous, long? requested, VersionPlan plan, ContentManifest manifest, OutputLayout layout)
    {
        if (previous is null || requested > previous.PackageVersion)
        {
            var fresh = PackagePlan.Create(requested ?? 1, plan.ContentVersion, plan.Files, manifest);
            return new PackageDecision(fresh.Version, fresh.Table, fresh.Digest, fresh.SourceVersion, fresh);
        }

        if (requested < previous.PackageVersion)
        {
            throw new ContentBuildException($"--package-version {requested} is older than the package already shipped ({previous.PackageVersion}); package versions only go up");
        }

        var existing = ReadComplete(layout, previous.PackageVersion);
        if (existing is not null && requested is null)
        {
            return new PackageDecision(previous.PackageVersion, existing, previous.PackageDigest, previous.PackageContentVersion, null);
        }

        // Asked for the shipped version again, or its files are gone: only the same bytes may carry that number.
        var again = PackagePlan.Create(previous.PackageVersion, previous.PackageContentVersion, plan.Files, manifest);
        if (again.Digest != previous.PackageDigest)
        {
            var why = existing is null ? $"{layout.StreamingAssets} is missing or incomplete, and " : string.Empty;
            throw new ContentBuildException(
                $"{why}package {previous.PackageVersion} shipped with other content than the package files have now; ship a new package with --package-version {previous.PackageVersion + 1}");
        }

        return new PackageDecision(again.Version, again.Table, again.Digest, again.SourceVersion, existing is null ? again : null);
    }

    /// <summary>Writes the package beside the current one, then puts it in its place.</summary>
    public static void Write(PackagePlan package, OutputLayout layout)
    {
        OutputFiles.DeleteFolder(layout.StreamingAssetsStaging);
        package.WriteTo(layout.StreamingAssetsStaging);
        OutputFiles.DeleteFolder(layout.StreamingAssets);
        Directory.Move(layout.StreamingAssetsStaging, layout.StreamingAssets);
    }

    /// <summary>The shipped package's table when it is that version and every archive it lists is there; else null.</summary>
    private static ZipVersionFile? ReadComplete(OutputLayout layout, long version)
    {
        if (!File.Exists(layout.PackageTable) || !File.Exists(Path.Combine(layout.StreamingAssets, AppConfig.configFileName)))
        {
            return null;
        }

        ZipVersionFile table;
        try
        {
            table = ZipVersionFile.LoadByByte(File.ReadAllBytes(layout.PackageTable));
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or FormatException or System.Text.DecoderFallbackException)
        {
            throw new ContentBuildException($"{layout.PackageTable}: the shipped package's table cannot be read ({ex.Message})");
        }

        var platform = Path.Combine(layout.StreamingAssets, Config.p);
        return table.versionV == version && table.zipList.All(a => VersionPath.IsSafeRelativeName(a.fileName) && File.Exists(Path.Combine(platform, a.fileName))) ? table : null;
    }
}
