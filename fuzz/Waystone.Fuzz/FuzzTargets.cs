using System.Text;
using Waystone.Client.World;
using Waystone.Engine.Bundles;
using Waystone.Engine.Templates;
using Waystone.Fuzz.Targets;

namespace Waystone.Fuzz;

/// <summary>Every fuzzed parser, by the name the run script and the fixture folders use.</summary>
public static class FuzzTargets
{
    // Failures of the version formats' readers that callers take as "damaged" (reading from memory has no other I/O).
    private static readonly Type[] s_malformedTable =
        [typeof(InvalidDataException), typeof(IOException), typeof(FormatException), typeof(DecoderFallbackException)];

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("frame-client", "the client's frame assembler on a received stream", FrameTargets.Client),
        new("frame-server", "the DevServer's frame assembler on a received stream", FrameTargets.Server),
        new("version-table", "the server's version table \"v.vip\" and the client's own table file", UpdateTargets.VersionTables),
        new("package-table", "the package's archive table \"z.png\"", UpdateTargets.PackageTable, s_malformedTable),
        new("data-file", "a zlib data file of a content package", UpdateTargets.DataFile, typeof(InvalidDataException)),
        new("config", "\"ConfigINI.ini\" and the downloaded client configuration", UpdateTargets.Configuration),
        new("pb-decode", "pb.decode of the demo game's messages", ScriptTargets.PbDecode),
        new("pb-load", "pb.load of a descriptor set", ScriptTargets.PbLoad),
        new("cjson", "cjson.decode", ScriptTargets.Cjson),
        new("struct", "struct.unpack and struct.size", ScriptTargets.StructUnpack),
        new("bundle", "an asset bundle's table, content and entries", AssetTargets.Bundle, typeof(AssetBundleException)),
        // Deflate reaches about 1,000:1, and a 1-bit pixel decodes to four bytes of colour and two of grey, twice over.
        new("png", "the PNG decoder, colour and 16-bit grey", AssetTargets.Png, typeof(InvalidDataException)) { PerInputByte = 96 * 1024 },
        new("map-grid", "a map's grid and height files", AssetTargets.MapGrid, typeof(ArgumentOutOfRangeException)),
        new("scene", "a scene document", AssetTargets.Scene, typeof(TemplateException)),
        new("template", "a template document", AssetTargets.Template, typeof(TemplateException)),
        new("scene-description", "a streamed world's scene description", AssetTargets.SceneDescription, typeof(SceneInfoFormatException)),
        new("gltf", "the content builder's glTF import", AssetTargets.Gltf, typeof(InvalidDataException)),
    ];

    /// <exception cref="ArgumentException">No target has that name.</exception>
    public static FuzzTarget Find(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}'; the targets are {string.Join(", ", All.Select(t => t.Name))}", nameof(name));
}
