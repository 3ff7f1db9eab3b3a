using Waystone.Client.Update;
using Waystone.ContentBuilder.Manifest;
using Waystone.ContentBuilder.Sources;

namespace Waystone.ContentBuilder.Build;

/// <summary>
/// Gives every built file its table entry. A file whose bytes are those of the previous version keeps its
/// download version; a new or changed file gets the new content version as its download version, so its
/// name on the content server is one that was never served with other bytes.
/// </summary>
public static class VersionPlanner
{
    public static VersionPlan Plan(BuildState? previous, IReadOnlyList<ContentFile> built, ContentManifest manifest, BuildDiagnostics diagnostics)
    {
        var files = built.OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        CheckNames(files, manifest, diagnostics);

        var nextVersion = previous is null ? 1 : previous.ContentVersion + 1;
        var before = previous?.Files.ToDictionary(f => f.Name, StringComparer.Ordinal) ?? [];
        var planned = new List<PlannedFile>(files.Count);
        var changes = new List<FileChange>();
        var usedRules = new HashSet<FileRule>();
        foreach (var file in files)
        {
            var rule = manifest.RuleFor(file.Name);
            if (rule is null)
            {
                diagnostics.Error($"{ContentManifest.FileName}: no rule of \"files\" matches {file.Name} (from {file.Origin}); add one that says whether it is needed before start");
                continue;
            }

            usedRules.Add(rule);
            var md5 = ContentDigest.Of(file.Bytes);
            var size = file.Bytes.LongLength;
            if (before.TryGetValue(file.Name, out var old) && old.Md5 == md5 && old.Size == size)
            {
                planned.Add(new PlannedFile(file, rule, md5, old.DownVersion));
                if (old.NeedFile != rule.NeedFile)
                {
                    changes.Add(new FileChange(file.Name, FileChangeKind.NeedFileChanged, size, rule.NeedFile, old.DownVersion));
                }
            }
            else
            {
                planned.Add(new PlannedFile(file, rule, md5, nextVersion));
                changes.Add(new FileChange(file.Name, old is null ? FileChangeKind.Added : FileChangeKind.Changed, size, rule.NeedFile, nextVersion));
            }
        }

        var now = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var old in previous?.Files ?? [])
        {
            if (!now.Contains(old.Name))
            {
                changes.Add(new FileChange(old.Name, FileChangeKind.Removed, old.Size, old.NeedFile, old.DownVersion));
            }
        }

        foreach (var rule in manifest.Rules.Where(r => !usedRules.Contains(r)))
        {
            diagnostics.Warning($"{ContentManifest.FileName}: {rule.Describe()} matches no built file");
        }

        CheckServedNames(planned, diagnostics);
        changes.Sort((a, b) => StringComparer.Ordinal.Compare(a.Name, b.Name));
        var version = previous is not null && changes.Count == 0 ? previous.ContentVersion : nextVersion;
        return new VersionPlan(version, previous, planned, changes);
    }

    // Names that differ only in case are one file on the client's file systems, and an archive copied to
    // PD/p must not land on a content file or folder.
    private static void CheckNames(List<ContentFile> files, ContentManifest manifest, BuildDiagnostics diagnostics)
    {
        foreach (var group in files.GroupBy(f => f.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            diagnostics.Error($"{string.Join(" and ", group.Select(f => f.Origin))} both become {group.Key} (names that differ only in case are one file on the client)");
        }

        foreach (var file in files.Where(f => !ContentName.IsValid(f.Name)))
        {
            diagnostics.Error($"{file.Origin}: the file name {file.Name} is not usable on the content server ({ContentName.Rules})");
        }

        foreach (var file in files.Where(f => IsTableName(f.Name)))
        {
            diagnostics.Error($"{file.Origin}: the file name {file.Name} is taken by the version tables");
        }

        foreach (var archive in manifest.PackageArchives)
        {
            foreach (var file in files)
            {
                if (string.Equals(file.Name, archive, StringComparison.OrdinalIgnoreCase)
                    || file.Name.StartsWith(archive + "/", StringComparison.OrdinalIgnoreCase)
                    || archive.StartsWith(file.Name + "/", StringComparison.OrdinalIgnoreCase))
                {
                    diagnostics.Error($"{ContentManifest.FileName}: the package archive {archive} would share its place under Android/ with {file.Name}; choose another archive name");
                    break;
                }
            }
        }
    }

    private static bool IsTableName(string name) =>
        name.StartsWith(VersionPath.ServerTableName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, VersionPath.PackageTableName, StringComparison.OrdinalIgnoreCase);

    // The server name is name + download version: "a1" at version 23 and "a12" at version 3 would be one file.
    private static void CheckServedNames(List<PlannedFile> planned, BuildDiagnostics diagnostics)
    {
        // Names equal but for case are reported by the name check already.
        var clashes = planned.GroupBy(p => p.ServedName, StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Select(p => p.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count() > 1);
        foreach (var group in clashes)
        {
            diagnostics.Error($"{string.Join(" and ", group.Select(p => p.Name))} would be served under the same name {group.Key}");
        }
    }
}
