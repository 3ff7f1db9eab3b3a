/*
 * Imports the files of the assets folder and hands them on as build assets that are named and
 * assigned but not yet written. Run is the way in: it pairs each file with its rule, finds the
 * sprite sheets, then imports simple files, atlases, models and documents in turn, all into the
 * same dictionaries. Sheets come first because the simple import must know which images belong to
 * a sheet. Simple files are read on worker threads, but what they give is registered on the
 * calling thread, since the dictionaries have no locks. The check for leftover files comes last,
 * when the dictionaries show what was used.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Waystone.ContentBuilder.Manifest;
using Waystone.ContentBuilder.Sources;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// Turns the files under the assets folder into build assets: each file a rule matches becomes assets of the rule's
/// bundle; textures and materials that only models use become assets of their own, placed later. Runs the expensive
/// reading (images, sounds, models) in parallel; every fault goes to the diagnostics with its file.
/// </summary>
internal sealed partial class AssetImport
{
    private static readonly string[] s_ignoredExtensions = [".md"];

    private readonly SourceContext _context;
    private readonly AssetSettings _settings;
    private readonly Dictionary<string, ImportedFile> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each asset once; Add keeps the first one registered under an identity.
    /// </summary>
    private readonly Dictionary<string, BuildAsset> _byIdentity = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the name declared in the shader's source, not by its file name.
    /// </summary>
    private readonly Dictionary<string, BuildAsset> _shadersByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by path under the assets folder. A path found here counts as used, so Run gives no
    /// warning for it even when no rule matches.
    /// </summary>
    private readonly Dictionary<string, TextureHolder> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by FindSheets before the parallel loop starts; the workers then only read it, which
    /// needs no lock.
    /// </summary>
    private readonly HashSet<string> _sheetImages = new(StringComparer.Ordinal);

    private AssetImport(SourceContext context)
    {
        _context = context;
        _settings = context.Manifest.Assets;
    }

    public IReadOnlyCollection<BuildAsset> Assets => _byIdentity.Values;

    /// <summary>The files imported, by their path under the assets folder.</summary>
    public IReadOnlyDictionary<string, ImportedFile> Files => _files;

    public static AssetImport Run(SourceContext context)
    {
        var import = new AssetImport(context);
        var files = context.FilesUnder(import._settings.Folder)
            .Where(f => !s_ignoredExtensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            .ToList();
        // Rule is null for a file no rule matches. Such files stay in the list, because FindSheets
        // looks at them and the last loop may warn about them.
        var matched = files.Select(f => (File: f, Rule: import._settings.RuleFor(f))).ToList();
        import.FindSheets(matched);
        import.ImportSimple(matched.Where(m => m.Rule is not null && !m.Rule.Atlas).ToList());
        import.ImportAtlases(matched.Where(m => m.Rule is { Atlas: true }).ToList());
        import.ImportModels(matched.Where(m => m.Rule is not null && IsModel(m.File)).ToList());
        import.ImportDocuments(matched.Where(m => m.Rule is not null && IsDocument(m.File)).ToList());
        // Has to follow the import steps: before them _textures is empty, and textures that are
        // used would be reported as left out.
        foreach (var (file, rule) in matched)
        {
            if (rule is null && !import._textures.ContainsKey(file) && !import._sheetImages.Contains(file))
            {
                context.Diagnostics.Warning($"{import.Display(file)}: no rule of assets.bundles matches it and no model uses it; left out");
            }
        }

        return import;
    }

    private static bool IsModel(string file) => file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    private static bool IsDocument(string file) =>
        file.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file name without its extensions ("village" of "village.scene.json").</summary>
    private static string Stem(string relative)
    {
        var file = relative[(relative.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        // Cuts at the first dot, so "maps/village.scene.json" gives "village". A name that starts
        // with a dot is kept whole, as cutting it would leave nothing.
        return dot <= 0 ? file : file[..dot];
    }

    private string Display(string relative) => _context.Display(_settings.Folder + "/" + relative);

    private string FullPath(string relative) => _context.FullPath(_settings.Folder + "/" + relative);

    private string BundleOf(AssetBundleRule rule, string relative) => Sources.BundleNames.Expand(rule.Bundle, relative);

    private void Error(string relative, string message) => _context.Diagnostics.Error($"{Display(relative)}: {message}");

    /// <summary>
    /// The first asset of an identity wins and a later one is dropped, so callers must go on with
    /// the returned asset, not the one they passed. Two sheets over one image thus end up sharing a
    /// single texture, in the bundle of the sheet registered first.
    /// </summary>
    private BuildAsset Add(BuildAsset asset)
    {
        if (!_byIdentity.TryAdd(asset.Identity, asset))
        {
            return _byIdentity[asset.Identity];
        }

        return asset;
    }

    /// <summary>
    /// Links a source path to its main asset and any further ones. A second call for the same path
    /// replaces the earlier entry.
    /// </summary>
    private void AddFile(string relative, BuildAsset main, IEnumerable<BuildAsset>? others = null)
    {
        var file = new ImportedFile(relative, main);
        foreach (var other in others ?? [])
        {
            file.Add(other);
        }

        _files[relative] = file;
    }

    // Sprite sheets: a JSON with "image" and "sprites" beside its PNG. Their images are part of the sheet.
    private void FindSheets(List<(string File, AssetBundleRule? Rule)> matched)
    {
        // Files without a rule are looked at too, so the image of an unmatched sheet gets no
        // warning of its own.
        foreach (var (file, _) in matched.Where(m => m.File.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !IsDocument(m.File)))
        {
            if (TryReadSheetJson(file, out var root) && SpriteSheet.Looks(root))
            {
                // Keeps the trailing slash, so "ui/icons.json" with the image "icons.png" gives
                // "ui/icons.png", the same form as the paths in the file list. At the top level
                // the folder part is empty.
                var folder = file.Contains('/', StringComparison.Ordinal) ? file[..(file.LastIndexOf('/') + 1)] : string.Empty;
                _sheetImages.Add(folder + root.GetProperty("image").GetString());
            }
        }
    }

    /// <summary>
    /// Gives false only for malformed JSON, which lets ImportOne go on and take the file as text.
    /// Read errors pass to the caller.
    /// </summary>
    private bool TryReadSheetJson(string relative, out JsonElement root)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FullPath(relative)));
            // The clone outlives the document, which is disposed on return; reading the plain root
            // element after that would throw.
            root = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    /// <summary>
    /// Gives the image's path under the assets folder, or null once the missing image has been
    /// reported.
    /// </summary>
    private string? SheetImageOf(string relative, JsonElement root)
    {
        var folder = relative.Contains('/', StringComparison.Ordinal) ? relative[..(relative.LastIndexOf('/') + 1)] : string.Empty;
        var image = folder + root.GetProperty("image").GetString();
        if (!File.Exists(FullPath(image)))
        {
            Error(relative, $"its image \"{root.GetProperty("image").GetString()}\" is not beside it");
            return null;
        }

        return image;
    }

    // Textures, sounds, shaders, fonts, text and non-atlas sheets: one file, one or a few assets, read in parallel.
    private void ImportSimple(List<(string File, AssetBundleRule? Rule)> files)
    {
        // Keyed by position in the file list. A file that is skipped or fails leaves no entry, so
        // the loop below simply passes over it.
        var results = new ConcurrentDictionary<int, Action>();
        Parallel.For(0, files.Count, i =>
        {
            var (file, rule) = files[i];
            // Models and documents have import steps of their own, and a sheet's image is
            // registered by its sheet; importing it here as well would compete for the same
            // texture identity.
            if (IsModel(file) || IsDocument(file) || (_sheetImages.Contains(file) && !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
            {
                return;
            }

            try
            {
                // The rule cannot be null here, as Run passes only files that have one.
                results[i] = ImportOne(file, BundleOf(rule!, file));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or JsonException)
            {
                Error(file, ex.Message);
            }
        });

        // Registered in file order, so the same inputs always give the same build.
        foreach (var i in results.Keys.Order())
        {
            results[i]();
        }
    }

    // Worker part: reads and checks the file; the returned action registers its assets on the calling thread.
    private Action ImportOne(string relative, string bundle)
    {
        // Whatever can fail on bad content belongs before the return of the action: the actions
        // run outside the try block of ImportSimple, where an exception would end the import
        // instead of being reported with its file.
        var name = Stem(relative);
        var origin = _settings.Folder + "/" + relative;
        // Used only to test extensions; identities and dictionary keys keep the path's own case.
        var lower = relative.ToLowerInvariant();
        if (lower.EndsWith(".png", StringComparison.Ordinal))
        {
            var holder = new TextureHolder(File.ReadAllBytes(FullPath(relative)), name, origin);
            holder.Check();
            return () =>
            {
                _textures[relative] = holder;
                AddFile(relative, Add(holder.Asset(bundle)));
            };
        }

        if (lower.EndsWith(".wav", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal))
        {
            var bytes = File.ReadAllBytes(FullPath(relative));
            var data = lower.EndsWith(".wav", StringComparison.Ordinal) ? SimpleImporters.Wave(bytes) : SimpleImporters.Vorbis(bytes);
            // The bytes are read now but written only when the bundle is built, so the closure
            // keeps them in memory until then. Explicit marks the bundle as given by a rule, which
            // the planner does not change.
            return () => AddFile(relative, Add(new BuildAsset("audio:" + relative, name, AssetKind.AudioClip, origin, (w, _) => w.AddAudioClip(name, data)) { Explicit = true, Bundle = bundle }));
        }

        if (lower.EndsWith(".shader", StringComparison.Ordinal))
        {
            var source = File.ReadAllText(FullPath(relative));
            var shaderName = SimpleImporters.ShaderName(source, Display(relative));
            var data = new ShaderData(source, origin);
            return () =>
            {
                var asset = Add(new BuildAsset("shader:" + relative, name, AssetKind.Shader, origin, (w, _) => w.AddShader(name, data)) { Explicit = true, Bundle = bundle });
                // The first file in list order keeps the name. The second is still registered as
                // an asset, but the error keeps BundlePlanner from producing bundles.
                if (!_shadersByName.TryAdd(shaderName, asset))
                {
                    Error(relative, $"declares the shader \"{shaderName}\", which {_shadersByName[shaderName].Origin} declares too");
                }

                AddFile(relative, asset);
            };
        }

        if (lower.EndsWith(".ttf", StringComparison.Ordinal))
        {
            var ttf = File.ReadAllBytes(FullPath(relative));
            SimpleImporters.CheckFont(ttf);
            return () => AddFile(relative, Add(new BuildAsset("font:" + relative, name, AssetKind.Font, origin, (w, _) => w.AddFont(name, ttf)) { Explicit = true, Bundle = bundle }));
        }

        // JSON that is malformed or is no sheet falls through and becomes a text asset.
        if (lower.EndsWith(".json", StringComparison.Ordinal) && TryReadSheetJson(relative, out var root) && SpriteSheet.Looks(root))
        {
            return ImportSheet(relative, bundle, root, origin);
        }

        var bytesOfText = File.ReadAllBytes(FullPath(relative));
        // Files of other extensions also end up here and are stored as they are, without this
        // check.
        if (lower.EndsWith(".json", StringComparison.Ordinal) || lower.EndsWith(".txt", StringComparison.Ordinal))
        {
            try
            {
                // Decoded only to test it; the asset keeps the raw bytes. The strict decoder
                // matters, because the default one replaces invalid bytes without a word.
                _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytesOfText);
            }
            catch (DecoderFallbackException)
            {
                // Changed to a type that ImportSimple catches; the decoder's own exception is not
                // among them.
                throw new InvalidDataException("a text asset must be UTF-8");
            }
        }

        return () => AddFile(relative, Add(new BuildAsset("text:" + relative, name, AssetKind.Text, origin, (w, _) => w.AddText(name, bytesOfText)) { Explicit = true, Bundle = bundle }));
    }

    // A sheet outside atlas rules: its image as a texture and each sprite as an asset over it.
    private Action ImportSheet(string relative, string bundle, JsonElement root, string origin)
    {
        var image = SheetImageOf(relative, root) ?? throw new InvalidDataException("the sheet's image is missing");
        var holder = new TextureHolder(File.ReadAllBytes(FullPath(image)), Stem(image), _settings.Folder + "/" + image);
        // The real image size is needed before the sprites can be read against it.
        var (width, height) = holder.Check();
        var sheet = SpriteSheet.Read(root, width, height);
        return () =>
        {
            _textures[image] = holder;
            // The sprites must refer to the asset Add returns, which may be one that another sheet
            // registered before.
            var texture = Add(holder.Asset(bundle));
            // The list makes Add run once per sprite, here; a lazy query would run it again on
            // each enumeration.
            var sprites = sheet.Sprites.Select(s => Add(SpriteAsset(relative, origin, bundle, texture, s))).ToList();
            AddFile(relative, texture, sprites);
            // The image's own path leads to the same texture, so looking up either the sheet or
            // the image finds it.
            AddFile(image, texture);
        };
    }

    private static BuildAsset SpriteAsset(string relative, string origin, string bundle, BuildAsset texture, SheetSprite s)
    {
        // The sheet's path is part of the identity, as in "sprite:ui/icons.json#coin", so sprites
        // of one name in two sheets stay apart. The texture reference is asked for only at writing
        // time, when the bundles are settled.
        var sprite = new BuildAsset($"sprite:{relative}#{s.Name}", s.Name, AssetKind.Sprite, origin, (w, reference) => w.AddSprite(s.Name, new SpriteData
        {
            Texture = reference(texture),
            Rect = new Engine.Mathematics.Rect(s.X, s.Y, s.Width, s.Height),
            Pivot = s.Pivot,
            Border = s.Border,
        }))
        { Explicit = true, Bundle = bundle };
        // The planner works out bundle dependencies from Needs alone; the reference made while
        // writing does not add one.
        sprite.Needs.Add(texture);
        return sprite;
    }
}
