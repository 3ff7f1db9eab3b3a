/*
 * Turns the imported assets into finished bundle files, or into none when there are errors. Build
 * first settles a bundle for every asset, because grouping, name checks, dependencies and
 * references all read it. References between assets then become dependencies between bundles,
 * split into direct ones, which the manifest lists and which must form no circle, and late ones,
 * which go only into the template references. Names and identities are sorted ordinally at each
 * step, so the output does not depend on dictionary order.
 */
using System.Text;
using System.Text.Json;
using Waystone.ContentBuilder.Sources;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// Places the assets no rule placed (each goes where all its users are, or, when its users are in several bundles,
/// into a shared bundle of those users, so no asset is in two bundles), checks names and the dependency graph, and
/// writes every bundle with the dependency manifest ("Android") and the template references.
/// </summary>
internal static class BundlePlanner
{
    private const string AtlasMarker = "texture/atlas";

    public static IReadOnlyList<ContentFile> Build(AssetImport import, SourceContext context)
    {
        var diagnostics = context.Diagnostics;
        // Sprites packed in an atlas are left out, since their container writes them. The order
        // also decides which asset gives a shared bundle its name.
        var written = import.Assets.Where(a => a.Container is null).OrderBy(a => a.Identity, StringComparer.Ordinal).ToList();
        Place(written, diagnostics);
        // Also stops on errors recorded during the import, as both use the same diagnostics.
        if (diagnostics.Errors.Count > 0)
        {
            return [];
        }

        // What Place found no user for still has no bundle; the steps below take a bundle for
        // granted.
        written.RemoveAll(a => a.Bundle is null);

        // Order comes before identity, which lets an atlas be the first asset of its bundle, as
        // CheckNames demands.
        var bundles = written.GroupBy(a => a.Bundle!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.OrderBy(a => a.Order).ThenBy(a => a.Identity, StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
        CheckNames(bundles, diagnostics);
        var (direct, late) = Dependencies(written);
        var order = CheckCycles(bundles.Keys, direct, diagnostics);
        if (diagnostics.Errors.Count > 0)
        {
            return [];
        }

        var files = new List<ContentFile>();
        var origin = context.Manifest.Assets.Folder;
        foreach (var (name, assets) in bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            var writer = new AssetBundleWriter(name);
            foreach (var dependency in direct.GetValueOrDefault(name, []).Order(StringComparer.Ordinal))
            {
                writer.AddDependency(dependency);
            }

            try
            {
                foreach (var asset in assets)
                {
                    // An empty bundle name in a reference means the bundle being written. For a
                    // packed sprite, PlacedBundle is that of its atlas.
                    asset.Write(writer, target => new AssetRef(target.PlacedBundle == name ? string.Empty : target.PlacedBundle, target.Name, target.Kind));
                }

                files.Add(new ContentFile(name, ContentFileKind.Bundle, writer.ToArray(), origin));
            }
            catch (ArgumentException ex)
            {
                // Reported per bundle, so the remaining ones are still tried and their errors show
                // up in the same run.
                diagnostics.Error($"bundle {name}: {ex.Message}");
            }
        }

        files.Add(ManifestFile(bundles.Keys, direct, order, origin));
        files.Add(TemplateRefFile(late, origin));
        return files;
    }

    // An asset without a bundle goes where the rule-placed assets that reach it (through other such assets) are: into
    // their bundle when they share one, else into the shared bundle of exactly that set of bundles.
    private static void Place(List<BuildAsset> assets, BuildDiagnostics diagnostics)
    {
        // The reverse of Needs: for each asset, those that refer to it. A packed sprite counts as
        // a use of its atlas.
        var users = assets.ToDictionary(a => a, _ => new List<BuildAsset>());
        foreach (var asset in assets)
        {
            foreach (var need in asset.Needs.Select(n => n.Container ?? n).Distinct())
            {
                if (users.TryGetValue(need, out var list))
                {
                    list.Add(asset);
                }
            }
        }

        var reach = new Dictionary<BuildAsset, SortedSet<string>>();
        // Collects the bundles of the rule-placed assets that lead to this one, walking up through
        // users that no rule placed.
        SortedSet<string> Reach(BuildAsset asset, HashSet<BuildAsset> path)
        {
            // Explicit is tested as well because the loop below fills in Bundle as it goes. If a
            // material used from bundles a and b is already in a shared bundle, its texture must
            // still reach a and b, and so gets the same shared bundle.
            if (asset.Bundle is not null && asset.Explicit)
            {
                return [asset.Bundle];
            }

            if (reach.TryGetValue(asset, out var known))
            {
                return known;
            }

            var set = new SortedSet<string>(StringComparer.Ordinal);
            // Assets that refer to one another in a circle would recurse without end; one already
            // on the path adds nothing.
            if (path.Add(asset))
            {
                foreach (var user in users[asset])
                {
                    set.UnionWith(Reach(user, path));
                }

                path.Remove(asset);
            }

            reach[asset] = set;
            return set;
        }

        var shared = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in assets.Where(a => a.Bundle is null))
        {
            var places = Reach(asset, []);
            if (places.Count == 0)
            {
                diagnostics.Warning($"{asset} is used by nothing a rule places; left out");
                continue;
            }

            // The set is sorted, so the same bundles give the same key whatever order they were
            // found in. One bundle is used directly; two, say "models/a" and "models/b", give the
            // key "models/a|models/b".
            asset.Bundle = places.Count == 1 ? places.Min : SharedName(asset.Name, shared, string.Join('|', places));
        }
    }

    // One shared bundle per set of user bundles, named after the first asset placed in it.
    private static string SharedName(string assetName, Dictionary<string, string> shared, string users)
    {
        if (shared.TryGetValue(users, out var name))
        {
            return name;
        }

        // Characters other than ASCII letters, digits, "_" and "-" become "_", so "Wood
        // Planks.001" gives "wood_planks_001".
        var stem = new string([.. assetName.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_')]);
        name = Engine.Bundles.BundleNames.Canonical(Sources.BundleNames.SharedFolder + stem);
        // Another set of users may already have taken the name, as different asset names can give
        // one stem; the later set gets "_2", then "_3" and so on.
        for (var i = 2; shared.ContainsValue(name); i++)
        {
            name = Engine.Bundles.BundleNames.Canonical($"{Sources.BundleNames.SharedFolder}{stem}_{i}");
        }

        shared[users] = name;
        return name;
    }

    private static void CheckNames(Dictionary<string, List<BuildAsset>> bundles, BuildDiagnostics diagnostics)
    {
        foreach (var (bundle, assets) in bundles)
        {
            // Names clash without regard to case, but only within a kind: textures "Door" and
            // "door" clash, while a texture and a material both named "door" do not.
            foreach (var clash in assets.GroupBy(a => (a.Name.ToLowerInvariant(), a.Kind)).Where(g => g.Count() > 1))
            {
                diagnostics.Error($"bundle {bundle} would hold two {clash.Key.Kind} assets named \"{clash.First().Name}\": from {string.Join(" and ", clash.Select(a => a.Origin).Distinct())}; give them other names or other bundles");
            }

            if (bundle.Contains(AtlasMarker, StringComparison.Ordinal) && assets[0].Kind != AssetKind.SpriteAtlas)
            {
                diagnostics.Error($"bundle {bundle} is an atlas bundle by its name (it holds \"{AtlasMarker}\"), so its first asset must be a sprite atlas: give its files an atlas rule (\"atlas\": true)");
            }
        }
    }

    // Bundle dependencies from asset references. Sprites that templates and scenes take from atlas bundles are late
    // dependencies: the template references list them, the manifest does not.
    private static (Dictionary<string, HashSet<string>> Direct, Dictionary<string, HashSet<string>> Late) Dependencies(List<BuildAsset> assets)
    {
        var direct = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var late = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            foreach (var need in asset.Needs)
            {
                var target = need.PlacedBundle;
                if (target == asset.Bundle)
                {
                    continue;
                }

                // A scene that takes a sprite from "texture/atlas/ui" gets a late dependency; the
                // same sprite in "ui/icons" would make a direct one. Late dependencies also stay
                // out of the check for circles.
                var isLate = asset.Kind is AssetKind.Template or AssetKind.Scene && need.Kind is AssetKind.Sprite or AssetKind.SpriteAtlas && target.Contains(AtlasMarker, StringComparison.Ordinal);
                var map = isLate ? late : direct;
                if (!map.TryGetValue(asset.Bundle!, out var set))
                {
                    map[asset.Bundle!] = set = new HashSet<string>(StringComparer.Ordinal);
                }

                set.Add(target);
            }
        }

        return (direct, late);
    }

    // Depth-first over sorted names; gives every bundle's dependencies, each after the ones it needs itself.
    private static Dictionary<string, List<string>> CheckCycles(IEnumerable<string> bundles, Dictionary<string, HashSet<string>> direct, BuildDiagnostics diagnostics)
    {
        // Serves both as the result and as the record of finished bundles, so each is worked out
        // once however many others need it.
        var all = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var visiting = new List<string>();
        List<string> Visit(string bundle)
        {
            if (all.TryGetValue(bundle, out var done))
            {
                return done;
            }

            // The list holds the path from the starting bundle to this one, so meeting a name
            // again means a circle. The part before it is cut off: the path x, a, b that returns
            // to a is reported as "a -> b -> a".
            if (visiting.Contains(bundle))
            {
                var cycle = visiting.SkipWhile(b => b != bundle).Append(bundle);
                diagnostics.Error($"bundles depend on one another in a circle: {string.Join(" -> ", cycle)}; move the shared assets into a bundle of their own");
                return [];
            }

            visiting.Add(bundle);
            var result = new List<string>();
            foreach (var dependency in direct.GetValueOrDefault(bundle, []).Order(StringComparer.Ordinal))
            {
                // What a dependency needs goes in before the dependency itself: if a needs b and b
                // needs c, the list for a is c, b.
                foreach (var inner in Visit(dependency).Append(dependency))
                {
                    if (!result.Contains(inner))
                    {
                        result.Add(inner);
                    }
                }
            }

            visiting.RemoveAt(visiting.Count - 1);
            all[bundle] = result;
            return result;
        }

        foreach (var bundle in bundles.Order(StringComparer.Ordinal))
        {
            Visit(bundle);
        }

        return all;
    }

    private static ContentFile ManifestFile(IEnumerable<string> bundles, Dictionary<string, HashSet<string>> direct, Dictionary<string, List<string>> all, string origin)
    {
        // The template reference bundle is not among the planned ones, so it is added here to be
        // listed too. It has no entry in either map and gets empty dependency lists.
        var names = bundles.Append(Sources.BundleNames.TemplateRefBundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var writer = new AssetBundleWriter(Sources.BundleNames.ManifestBundle);
        writer.AddManifest(new ManifestData
        {
            Bundles = [.. names.Select(n => new ManifestBundle(n, [.. direct.GetValueOrDefault(n, []).Order(StringComparer.Ordinal)], all.GetValueOrDefault(n, [])))],
        });
        return new ContentFile(Sources.BundleNames.ManifestBundle, ContentFileKind.Bundle, writer.ToArray(), origin);
    }

    /// <summary>
    /// Writes one entry per bundle with late dependencies, such as
    /// {"refs":[{"templatePath":"scene/village","refs":["texture/atlas/ui"]}]}. With none, the
    /// bundle is still made and holds an empty list.
    /// </summary>
    private static ContentFile TemplateRefFile(Dictionary<string, HashSet<string>> late, string origin)
    {
        using var stream = new MemoryStream();
        // The writer has a block of its own because disposing it flushes the last bytes; the
        // stream must not be read before that.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteStartArray("refs");
            foreach (var (template, atlases) in late.OrderBy(l => l.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("templatePath", template);
                json.WriteStartArray("refs");
                foreach (var atlas in atlases.Order(StringComparer.Ordinal))
                {
                    json.WriteStringValue(atlas);
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        var writer = new AssetBundleWriter(Sources.BundleNames.TemplateRefBundle);
        writer.AddText(Sources.BundleNames.TemplateRefAsset, stream.ToArray());
        return new ContentFile(Sources.BundleNames.TemplateRefBundle, ContentFileKind.Bundle, writer.ToArray(), origin);
    }
}
