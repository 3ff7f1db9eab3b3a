namespace Waystone.ContentBuilder.Manifest;

/// <summary>
/// One rule of "assets.bundles": files under the assets folder that <see cref="Pattern"/> matches go into the bundle
/// named by <see cref="Bundle"/> ("{name}" is the file's name without extensions, "{dir}" its folder); an
/// <see cref="Atlas"/> rule packs the sprites of its files into one sprite atlas.
/// </summary>
public sealed record AssetBundleRule(int Index, NamePattern Pattern, string Bundle, bool Atlas);
