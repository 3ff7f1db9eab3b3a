/*
 * Collects a bundle's parts in memory and lays them out as a header, a table and then the payloads
 * back to back. The typed methods pick a kind and a codec and pass through Add, which refuses
 * duplicates and encodes at once, so only finished bytes are stored. ToArray arranges and
 * checksums those bytes without changing the writer, so it can be called again after more is
 * added. AssetDecoder decodes the payloads by kind, so a codec changed here has to change there
 * too.
 */
using System.Buffers.Binary;
using System.Text;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Writes a bundle file: its canonical name, the bundles it depends on and its assets in the order added (the first
/// is the bundle's "first asset"). The same inputs give the same bytes. The content builder writes every bundle here.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Payload)> _entries = [];
    /// <summary>
    /// Keys are lower-cased names paired with their kind: "Hero" and "hero" clash as two textures,
    /// but a texture and a sprite may both be "hero".
    /// </summary>
    private readonly HashSet<(string, AssetKind)> _names = [];
    private readonly List<string> _dependencies = [];

    public AssetBundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckName(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<string> Dependencies => _dependencies;

    public int Count => _entries.Count;

    /// <summary>
    /// Evaluated lazily over the live list, so adding an asset while enumerating this makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<(string Name, AssetKind Kind)> Entries => _entries.Select(e => (e.Name, e.Kind));

    public void AddDependency(string bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        CheckName(bundle);
        // A repeated dependency is ignored, where a repeated asset throws. The comparison is by
        // exact case, and the order of first addition is the order written.
        if (!_dependencies.Contains(bundle, StringComparer.Ordinal))
        {
            _dependencies.Add(bundle);
        }
    }

    public void AddTexture(string name, TextureData data) => Add(name, AssetKind.Texture, w => TextureCodec.Write(w, data));

    public void AddSprite(string name, SpriteData data) => Add(name, AssetKind.Sprite, w => SpriteCodec.Write(w, data));

    public void AddSpriteAtlas(string name, SpriteAtlasData data) => Add(name, AssetKind.SpriteAtlas, w => SpriteCodec.Write(w, data));

    public void AddMesh(string name, MeshData data) => Add(name, AssetKind.Mesh, w => MeshCodec.Write(w, data));

    public void AddMaterial(string name, MaterialData data) => Add(name, AssetKind.Material, w => MaterialCodec.Write(w, data));

    public void AddShader(string name, ShaderData data) => Add(name, AssetKind.Shader, w => SimpleCodecs.Write(w, data));

    public void AddAudioClip(string name, AudioClipData data) => Add(name, AssetKind.AudioClip, w => SimpleCodecs.Write(w, data));

    public void AddAnimationClip(string name, AnimationClipData data) => Add(name, AssetKind.AnimationClip, w => ClipCodec.Write(w, data));

    public void AddAnimatorController(string name, AnimatorControllerData data) => Add(name, AssetKind.AnimatorController, w => ControllerCodec.Write(w, data));

    /// <summary>
    /// The name is fixed, so a second manifest in the same bundle is refused as a duplicate.
    /// </summary>
    public void AddManifest(ManifestData data) => Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, w => SimpleCodecs.Write(w, data));

    /// <summary>A TrueType font file.</summary>
    public void AddFont(string name, byte[] ttf) => AddRaw(name, AssetKind.Font, ttf);

    public void AddText(string name, byte[] bytes) => AddRaw(name, AssetKind.Text, bytes);

    /// <summary>A template document (docs/formats.md); asset keys in it name bundle assets ("bundle:asset").</summary>
    public void AddTemplate(string name, string json) => AddRaw(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>A scene document: its root objects in the template node format.</summary>
    public void AddScene(string name, string json) => AddRaw(name, AssetKind.Scene, Encoding.UTF8.GetBytes(json));

    /// <summary>A data asset of the type named <paramref name="typeName"/> with its fields as a JSON object (the template field form).</summary>
    public void AddData(string name, string typeName, string fieldsJson)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(fieldsJson);
        AddRaw(name, AssetKind.Data, Encoding.UTF8.GetBytes(DataAssetFormat.Document(typeName, fieldsJson)));
    }

    /// <summary>The bundle file.</summary>
    public byte[] ToArray()
    {
        // The offsets in the table depend on the table's own length, so a first pass with start 0
        // only measures it and the second writes the real offsets. This holds as long as the
        // table's length does not vary with the offset values; a variable-length offset would
        // break it.
        var table = WriteTable(payloadStart: 0);
        table = WriteTable(BundleFormat.HeaderLength + table.Length);
        // Summed as long so that a total above int.MaxValue reaches the check below instead of
        // overflowing.
        long length = BundleFormat.HeaderLength + table.Length + _entries.Sum(e => (long)e.Payload.Length);
        if (length > int.MaxValue)
        {
            throw new InvalidOperationException($"bundle '{Name}' would be {length} bytes; a bundle is under 2 GiB");
        }

        var bytes = new byte[length];
        table.CopyTo(bytes, BundleFormat.HeaderLength);
        // Has to advance exactly as WriteTable does. With payloads of 10 and 6 bytes and a table
        // ending at position P, they land at P and P + 10, and the file ends at P + 16.
        var at = BundleFormat.HeaderLength + table.Length;
        foreach (var entry in _entries)
        {
            entry.Payload.CopyTo(bytes, at);
            at += entry.Payload.Length;
        }

        var header = bytes.AsSpan(0, BundleFormat.HeaderLength);
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], length);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], table.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], _entries.Count);
        // Covers the table and all payloads, so it is computed only after both have been copied
        // in.
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32C.Compute(bytes.AsSpan(BundleFormat.HeaderLength)));
        // Must stay last: it digests the header fields written above together with the table, and
        // its result goes right behind those fields. A field set after this call would no longer
        // match.
        BundleTable.Digest(header[..BundleFormat.HeaderFieldsLength], table, header[BundleFormat.HeaderFieldsLength..]);
        return bytes;
    }

    private static void CheckName(string name)
    {
        // The limit counts UTF-8 bytes, not characters; "é" takes two.
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"'{name}' is longer than {BundleFormat.MaxNameBytes} bytes", nameof(name));
        }
    }

    /// <summary>
    /// The decoder takes the whole payload of these kinds as the content, so the bytes are passed
    /// on with nothing added to them.
    /// </summary>
    private void AddRaw(string name, AssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Add(name, kind, w => w.WriteBytes(bytes));
    }

    private void Add(string name, AssetKind kind, Action<PayloadWriter> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckName(name);
        if (!_names.Add((name.ToLowerInvariant(), kind)))
        {
            throw new ArgumentException($"bundle '{Name}' has a {kind} named '{name}' already (names are compared without case)", nameof(name));
        }

        var writer = new PayloadWriter();
        write(writer);
        _entries.Add((name, kind, writer.ToArray()));
    }

    /// <summary>
    /// Offsets count from the start of the bundle, not of the payload area, so payloadStart is the
    /// header length plus the table length in the final pass.
    /// </summary>
    private byte[] WriteTable(long payloadStart)
    {
        var w = new PayloadWriter();
        w.WriteString(Name);
        w.WriteInt32(_dependencies.Count);
        foreach (var dependency in _dependencies)
        {
            w.WriteString(dependency);
        }

        var at = payloadStart;
        foreach (var (name, kind, payload) in _entries)
        {
            w.WriteString(name);
            w.WriteByte((byte)kind);
            w.WriteByte(0);
            w.WriteInt64(at);
            w.WriteInt32(payload.Length);
            // AssetDecoder checks this value for a single payload, so one asset can be verified
            // without reading the rest of the bundle.
            w.WriteUInt32(Crc32C.Compute(payload));
            at += payload.Length;
        }

        return w.ToArray();
    }
}
