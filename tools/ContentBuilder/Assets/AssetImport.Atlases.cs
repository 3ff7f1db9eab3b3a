/*
 * Builds one sprite atlas for each bundle named by the atlas rules. ImportAtlases groups the files
 * by bundle, decodes their images and collects the sprites with the pixels they are cut from;
 * AddAtlas then has them packed and registers the page textures, the atlas and an entry per
 * sprite. An error in one file, or in packing, leaves that bundle without an atlas while the other
 * bundles go on.
 */
using Waystone.ContentBuilder.Manifest;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

// Atlas rules: the sprites of every sheet (and every loose PNG, one sprite each) a bundle's atlas rules match are
// packed into that bundle's one sprite atlas, its first asset.
internal sealed partial class AssetImport
{
    private void ImportAtlases(List<(string File, AssetBundleRule? Rule)> files)
    {
        foreach (var group in files.GroupBy(f => BundleOf(f.Rule!, f.File), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var bundle = group.Key;
            var sources = new List<(SheetSprite Sprite, int Width, int Height, byte[] Rgba)>();
            var spriteFiles = new List<(string File, List<string> Sprites)>();
            // A failure does not end the loop, so the group's remaining files are still checked
            // and their errors reported in the same run.
            var failed = false;
            foreach (var (file, _) in group)
            {
                try
                {
                    // A .json file that cannot be read as a sheet falls through to the last
                    // branch. A PNG listed in _sheetImages matches no branch and is skipped, as
                    // its pixels come in through its sheet.
                    if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && TryReadSheetJson(file, out var root) && SpriteSheet.Looks(root))
                    {
                        var image = SheetImageOf(file, root);
                        if (image is null)
                        {
                            failed = true;
                            continue;
                        }

                        var (w, h, rgba) = PngFile.ReadRgba(File.ReadAllBytes(FullPath(image)));
                        var sheet = SpriteSheet.Read(root, w, h);
                        // Each sprite carries the size and pixels of the whole sheet, because its
                        // rect is a position within them. The sprites of a sheet share one pixel
                        // array.
                        sources.AddRange(sheet.Sprites.Select(s => (s, w, h, rgba)));
                        spriteFiles.Add((file, [.. sheet.Sprites.Select(s => s.Name)]));
                    }
                    else if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !_sheetImages.Contains(file))
                    {
                        var (w, h, rgba) = PngFile.ReadRgba(File.ReadAllBytes(FullPath(file)));
                        // A loose PNG becomes one sprite that covers the whole image, with no
                        // border and a centred pivot.
                        sources.Add((new SheetSprite(Stem(file), 0, 0, w, h, default, new System.Numerics.Vector2(0.5f, 0.5f)), w, h, rgba));
                        spriteFiles.Add((file, [Stem(file)]));
                    }
                    else if (!_sheetImages.Contains(file))
                    {
                        Error(file, "an atlas rule packs sprite sheets and PNG images; this is neither");
                        failed = true;
                    }
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    Error(file, ex.Message);
                    failed = true;
                }
            }

            if (!failed && sources.Count > 0)
            {
                AddAtlas(bundle, group.First().File, sources, spriteFiles);
            }
        }
    }

    private void AddAtlas(string bundle, string firstFile, List<(SheetSprite, int, int, byte[])> sources, List<(string File, List<string> Sprites)> spriteFiles)
    {
        List<(int Size, byte[] Rgba)> pages;
        List<AtlasSpriteData> sprites;
        try
        {
            (pages, sprites) = AtlasBuilder.Build(sources);
        }
        catch (InvalidDataException ex)
        {
            _context.Diagnostics.Error($"atlas of bundle {bundle} (from {Display(firstFile)} and the files its rule matches): {ex.Message}");
            return;
        }

        // Takes the part between the last slash and the extension: "ui/common" plus the extension
        // gives "common". Without a slash, LastIndexOf returns -1 and the name starts at 0.
        var atlasName = bundle[(bundle.LastIndexOf('/') + 1)..^BundleFormat.Extension.Length];
        var origin = _settings.Folder + "/" + firstFile;
        // A single page takes the atlas's name; two pages of "common" become common_0 and
        // common_1. ToList makes the Add calls run once, here, since the list is read again below.
        var pageAssets = pages.Select((page, i) =>
        {
            var png = PngFile.WriteRgba(page.Size, page.Size, page.Rgba, alpha: true);
            var pageName = pages.Count == 1 ? atlasName : $"{atlasName}_{i}";
            return Add(new BuildAsset($"atlas:{bundle}:page{i}", pageName, AssetKind.Texture, origin, (w, _) => w.AddTexture(pageName, new TextureData
            {
                Encoding = TextureEncoding.Png,
                Width = page.Size,
                Height = page.Size,
                Data = png,
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            }))
            { Explicit = true, Bundle = bundle });
        }).ToList();
        var atlas = Add(new BuildAsset($"atlas:{bundle}", atlasName, AssetKind.SpriteAtlas, origin, (w, reference) => w.AddSpriteAtlas(atlasName, new SpriteAtlasData
        {
            Pages = [.. pageAssets.Select(reference)],
            Sprites = sprites,
        }))
        { Explicit = true, Bundle = bundle, Order = -1 });
        atlas.Needs.AddRange(pageAssets);
        foreach (var (file, names) in spriteFiles)
        {
            // These entries write nothing themselves, since their data is in the atlas that
            // contains them. They give each sprite a name under its source file, so that Resolve
            // can find a key such as "ui/common.json#banner".
            var packed = names.Select(n => Add(new BuildAsset($"sprite:{bundle}#{n}", n, AssetKind.Sprite, origin, (_, _) => { }) { Container = atlas, Explicit = true })).ToList();
            AddFile(file, atlas, packed);
        }
    }
}
