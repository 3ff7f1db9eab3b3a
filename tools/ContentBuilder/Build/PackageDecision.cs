using Waystone.Client.Update;

namespace Waystone.ContentBuilder.Build;

/// <summary>The installed package after a build: its version, table and digest, and the plan to write when it must be written.</summary>
/// <param name="SourceVersion">The content version the package holds (its SOURCE_VERSION).</param>
/// <param name="ToWrite">Null when the package on disk stays as it is.</param>
public sealed record PackageDecision(long Version, ZipVersionFile Table, string Digest, long SourceVersion, PackagePlan? ToWrite);
