/*
 * Converts shaders, sounds and the dependency manifest to and from payload bytes, one Write
 * overload and one reader for each. Fields are untagged, so a reader must take them in exactly the
 * order its writer put them. Each reader ends with ExpectEnd and reports values it refuses as
 * InvalidDataException. The manifest stores each bundle name once and its dependencies as
 * positions in that list.
 */
using Waystone.Engine.Audio;

namespace Waystone.Engine.Bundles;

/// <summary>The payloads with little structure: shaders, sounds and the dependency manifest.</summary>
internal static class SimpleCodecs
{
    /// <summary>Largest shader file a bundle carries, as the shader reader accepts.</summary>
    private const int MaxShaderBytes = Rendering.ShaderParser.MaxSourceLength * 4;

    public static void Write(PayloadWriter w, ShaderData d)
    {
        w.WriteString(d.SourceName);
        w.WriteString(d.Source, MaxShaderBytes);
    }

    public static ShaderData ReadShader(ref PayloadReader r)
    {
        // Arguments are evaluated in the order written here, so SourceName is read first, as Write
        // stored it, although the record declares Source first.
        var data = new ShaderData(SourceName: r.ReadString(), Source: r.ReadString(MaxShaderBytes));
        r.ExpectEnd("shader");
        return data;
    }

    public static void Write(PayloadWriter w, AudioClipData d)
    {
        w.WriteByte((byte)d.Encoding);
        w.WriteInt32(d.Channels);
        w.WriteInt32(d.Frequency);
        w.WriteInt64(d.Frames);
        w.WriteBlock(d.Data);
    }

    public static AudioClipData ReadAudio(ref PayloadReader r)
    {
        var encoding = (AudioClipEncoding)r.ReadByte();
        var channels = r.ReadInt32();
        var frequency = r.ReadInt32();
        var frames = r.ReadInt64();
        if (!Enum.IsDefined(encoding) || channels is < 1 or > AudioClip.MaxChannels || frequency < 1 || frames < 0)
        {
            throw new InvalidDataException($"not a sound format: {encoding}, {channels} channels, {frequency} Hz, {frames} frames");
        }

        var data = r.ReadBlockArray();
        // Only 16-bit PCM has a size that follows from the header: 100 frames of 2 channels need
        // 100 * 2 * 2 = 400 bytes. The product is computed as a long because frames is one.
        if (encoding == AudioClipEncoding.Pcm16 && data.Length != frames * channels * sizeof(short))
        {
            throw new InvalidDataException($"{data.Length} bytes are not {frames} frames of {channels} channels");
        }

        r.ExpectEnd("audio clip");
        return new AudioClipData { Encoding = encoding, Channels = channels, Frequency = frequency, Frames = frames, Data = data };
    }

    public static void Write(PayloadWriter w, ManifestData d)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        w.WriteInt32(d.Bundles.Count);
        foreach (var bundle in d.Bundles)
        {
            // Count is taken before the entry goes in, so the first bundle gets 0 and the second
            // 1. Add throws on a duplicate name, which keeps each position unambiguous.
            index.Add(bundle.Name, index.Count);
            w.WriteString(bundle.Name);
        }

        // A second pass, because a bundle may depend on one listed after it. With A depending on
        // B, the names A and B come first, then A's two lists each hold the single index 1.
        foreach (var bundle in d.Bundles)
        {
            WriteIndices(w, bundle.Direct, index);
            WriteIndices(w, bundle.All, index);
        }
    }

    public static ManifestData ReadManifest(ref PayloadReader r)
    {
        var count = r.ReadCount(1);
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = r.ReadString();
        }

        var bundles = new ManifestBundle[count];
        for (var i = 0; i < count; i++)
        {
            var direct = ReadIndices(ref r, names);
            var all = ReadIndices(ref r, names);
            bundles[i] = new ManifestBundle(names[i], direct, all);
        }

        r.ExpectEnd("manifest");
        return new ManifestData { Bundles = bundles };
    }

    private static void WriteIndices(PayloadWriter w, IReadOnlyList<string> names, Dictionary<string, int> index)
    {
        w.WriteInt32(names.Count);
        foreach (var name in names)
        {
            w.WriteInt32(index.TryGetValue(name, out var i) ? i : throw new ArgumentException($"'{name}' is not a bundle of the manifest"));
        }
    }

    private static string[] ReadIndices(ref PayloadReader r, string[] names)
    {
        var count = r.ReadCount(4);
        var result = new string[count];
        for (var i = 0; i < count; i++)
        {
            var at = r.ReadInt32();
            // As uint, -1 becomes 4294967295, so a single comparison refuses both negative and too
            // large indices.
            result[i] = (uint)at < (uint)names.Length ? names[at] : throw new InvalidDataException($"dependency {at} of {names.Length} bundles");
        }

        return result;
    }
}
