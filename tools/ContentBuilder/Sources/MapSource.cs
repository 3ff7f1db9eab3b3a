using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace Waystone.ContentBuilder.Sources;

/// <summary>
/// Map and scene data under the manifest's maps folder, stored zlib-compressed as the client's data-file
/// reader inflates them: &lt;id&gt;.map (grid bytes) becomes "Byte/map/&lt;id&gt;.bytes", &lt;id&gt;.height (6-byte
/// height records) "Byte/mapHeight/&lt;id&gt;h.bytes", &lt;id&gt;.scene.json (a scene description)
/// "Byte/mapInfo/&lt;id&gt;.bytes". The id is a decimal number written without leading zeros. Maps authored as
/// images (&lt;name&gt;.map.json with its PNGs, <see cref="AuthoredMap"/>) become the same grid and height files.
/// </summary>
public sealed class MapSource : IContentSource
{
    public const string GridExtension = ".map";

    public const string HeightExtension = ".height";

    public const string SceneExtension = ".scene.json";

    /// <summary>The images of authored maps (<see cref="AuthoredMap"/>).</summary>
    public const string ImageExtension = ".png";

    /// <summary>One height record: int32 cell index, int16 height in thousandths.</summary>
    public const int HeightRecordLength = 6;

    public string Description => "map and scene data";

    public IReadOnlyList<ContentFile> Produce(SourceContext context)
    {
        var folder = context.Manifest.MapsFolder;
        var inputs = new List<(string Relative, string Name, Func<SourceContext, string, byte[], bool> Check)>();
        var authored = new List<string>();
        var images = new List<string>();
        foreach (var relative in context.FilesUnder(folder))
        {
            var display = context.Display(folder + "/" + relative);
            if (relative.Contains('/'))
            {
                context.Diagnostics.Warning($"{display}: map data lies directly in {folder}/; left out");
                continue;
            }

            if (relative.EndsWith(AuthoredMap.Extension, StringComparison.Ordinal))
            {
                authored.Add(folder + "/" + relative);
                continue;
            }

            if (relative.EndsWith(ImageExtension, StringComparison.Ordinal))
            {
                images.Add(folder + "/" + relative);
                continue;
            }

            if (!TryClassify(relative, out var id, out var name, out var check))
            {
                context.Diagnostics.Warning($"{display}: not map data (<id>{GridExtension}, <id>{HeightExtension}, <id>{SceneExtension}, <name>{AuthoredMap.Extension} with its images); left out");
                continue;
            }

            if (!IsCanonicalId(id))
            {
                context.Diagnostics.Error($"{display}: \"{id}\" is not a map or scene id: a decimal number without leading zeros, up to {int.MaxValue}");
                continue;
            }

            inputs.Add((folder + "/" + relative, name(id), check));
        }

        var built = new ContentFile?[inputs.Count];
        Parallel.For(0, inputs.Count, i =>
        {
            var (relative, name, check) = inputs[i];
            try
            {
                var raw = File.ReadAllBytes(context.FullPath(relative));
                if (check(context, context.Display(relative), raw))
                {
                    built[i] = new ContentFile(name, ContentFileKind.DataFile, Compress(raw), relative);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                context.Diagnostics.Error($"{context.Display(relative)}: cannot be read: {ex.Message}");
            }
        });

        var fromImages = new List<ContentFile>[authored.Count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        Parallel.For(0, authored.Count, i =>
        {
            fromImages[i] = [];
            var map = AuthoredMap.Read(context, authored[i]);
            if (map is not { } read)
            {
                return;
            }

            var id = read.Id.ToString(CultureInfo.InvariantCulture);
            fromImages[i].Add(new ContentFile(ContentFileNames.Map(id), ContentFileKind.DataFile, Compress(read.Grid), authored[i]));
            if (read.Heights is { Length: > 0 } heights)
            {
                fromImages[i].Add(new ContentFile(ContentFileNames.MapHeight(id), ContentFileKind.DataFile, Compress(heights), authored[i]));
            }

            lock (used)
            {
                used.UnionWith(read.Images);
            }
        });

        foreach (var image in images.Where(i => !used.Contains(i)))
        {
            context.Diagnostics.Warning($"{context.Display(image)}: no map names this image; left out");
        }

        return [.. built.OfType<ContentFile>(), .. fromImages.SelectMany(f => f)];
    }

    /// <summary>zlib (RFC 1950) at the smallest size; the output depends only on the input, so rebuilds keep their digests.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> raw)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        return output.ToArray();
    }

    private static bool TryClassify(string fileName, out string id, out Func<string, string> name, out Func<SourceContext, string, byte[], bool> check)
    {
        if (fileName.EndsWith(SceneExtension, StringComparison.Ordinal))
        {
            (id, name, check) = (fileName[..^SceneExtension.Length], ContentFileNames.SceneInfo, CheckScene);
            return true;
        }

        if (fileName.EndsWith(GridExtension, StringComparison.Ordinal))
        {
            (id, name, check) = (fileName[..^GridExtension.Length], ContentFileNames.Map, CheckGrid);
            return true;
        }

        if (fileName.EndsWith(HeightExtension, StringComparison.Ordinal))
        {
            (id, name, check) = (fileName[..^HeightExtension.Length], ContentFileNames.MapHeight, CheckHeights);
            return true;
        }

        (id, name, check) = (string.Empty, _ => string.Empty, (_, _, _) => false);
        return false;
    }

    private static bool IsCanonicalId(string id) =>
        id.Length > 0 && id.All(char.IsAsciiDigit) && (id.Length == 1 || id[0] != '0')
        && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private static bool CheckGrid(SourceContext context, string display, byte[] raw)
    {
        if (raw.Length == 0)
        {
            context.Diagnostics.Error($"{display}: an empty grid has no cells");
            return false;
        }

        return true;
    }

    private static bool CheckHeights(SourceContext context, string display, byte[] raw)
    {
        var trailing = raw.Length % HeightRecordLength;
        if (trailing != 0)
        {
            context.Diagnostics.Warning($"{display}: {raw.Length} bytes is not a whole number of {HeightRecordLength}-byte records; the client ignores the last {trailing}");
        }

        return true;
    }

    private static bool CheckScene(SourceContext context, string display, byte[] raw)
    {
        try
        {
            using var document = JsonDocument.Parse(raw);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                context.Diagnostics.Error($"{display}: a scene description is one JSON object");
                return false;
            }

            // The client's own reader: what it would refuse (a value of the wrong kind, sizes past its bounds) fails here.
            var scene = Waystone.Client.World.SceneInfoJson.Read(raw);
            var id = Path.GetFileName(display)[..^SceneExtension.Length];
            if (scene.sceneName == id)
            {
                return true;
            }

            // The client keeps a record under its own name and looks it up by the file's id.
            context.Diagnostics.Error($"{display}: its sceneName is \"{scene.sceneName}\"; the client finds scene {id} only under \"{id}\"");
        }
        catch (Waystone.Client.World.SceneInfoFormatException ex)
        {
            context.Diagnostics.Error($"{display}: {ex.Message}");
        }
        catch (JsonException ex)
        {
            context.Diagnostics.Error($"{display}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}");
        }

        return false;
    }
}
