/*
 * Turns the bytes or text of a single file into engine data, or refuses it with an
 * InvalidDataException. The methods are independent and share no state. Wave rewrites its samples
 * as 16-bit PCM, while Vorbis decodes only to validate and count, then stores the file's own
 * bytes. Shaders and fonts are handed to the engine's own parsers, so what passes here is what the
 * engine can read.
 */
using System.Buffers.Binary;
using System.Text;
using NVorbis;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Rendering;

namespace Waystone.ContentBuilder.Assets;

/// <summary>Files that become one asset each: textures, sounds, shaders, fonts and text.</summary>
internal static class SimpleImporters
{
    private const ushort WavePcm = 1;
    private const ushort WaveExtensible = 0xFFFE;

    /// <summary>A RIFF WAVE file of 8-, 16- or 24-bit PCM, kept as 16-bit PCM.</summary>
    /// <exception cref="InvalidDataException">Not such a file.</exception>
    public static AudioClipData Wave(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        int channels = 0, rate = 0, bits = 0;
        var format = (ushort)0;
        ReadOnlySpan<byte> samples = default;
        var found = false;
        // Walks the chunks in whatever order they come and skips unknown ones. Fewer than 8 bytes
        // left over can't hold a chunk header and are ignored.
        for (var at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            // Must come before the cast to int below: the size is unsigned and may exceed what an
            // int holds, but no size that passes can.
            if (size > file.Length - at - 8)
            {
                throw new InvalidDataException($"the chunk \"{Encoding.ASCII.GetString(id)}\" runs past the end of the file");
            }

            var body = file.Slice(at + 8, (int)size);
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                found = true;
            }

            // RIFF pads chunks to an even length without counting the pad byte, so a chunk of size
            // 5 moves on by 14: 8 for its header, 5 and 1.
            at += 8 + (int)size + (int)(size & 1);
        }

        // Without a usable "fmt " chunk the values are still 0 and fail here. The data chunk needs
        // its own flag because an empty one is accepted and looks just like a missing one.
        if ((format != WavePcm && format != WaveExtensible) || bits is not (8 or 16 or 24) || channels is < 1 or > AudioClip.MaxChannels || rate < 1 || !found)
        {
            throw new InvalidDataException($"only 8-, 16- and 24-bit PCM with 1 to {AudioClip.MaxChannels} channels is read (format {format}, {bits} bits, {channels} channels)");
        }

        var step = bits / 8;
        var count = samples.Length / step;
        var pcm = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var s = samples.Slice(i * step, step);
            // 8-bit samples are unsigned around 128, so 128 becomes 0, 0 becomes -32768 and 255
            // becomes 32512. 24-bit samples lose their lowest byte: 56 34 12 in hex is kept as
            // 1234.
            var value = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                _ => (short)(s[1] | (s[2] << 8)),
            };
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), value);
        }

        // Samples that don't fill a last frame are cut off: 5 stereo samples give 2 frames and 8
        // bytes.
        return new AudioClipData { Encoding = AudioClipEncoding.Pcm16, Channels = channels, Frequency = rate, Frames = count / channels, Data = pcm[..((count / channels) * channels * 2)] };
    }

    /// <summary>An Ogg Vorbis file, kept as it is; read through once so a damaged file fails the build.</summary>
    /// <exception cref="InvalidDataException">Not a Vorbis stream that decodes.</exception>
    public static AudioClipData Vorbis(byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file), closeOnDispose: true);
            var buffer = new float[4096 * Math.Max(1, reader.Channels)];
            long read = 0;
            int got;
            while ((got = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                read += got;
            }

            // ReadSamples counts the values of all channels together, so the total is divided to
            // get frames.
            var frames = read / reader.Channels;
            if (reader.Channels is < 1 or > AudioClip.MaxChannels || frames == 0)
            {
                throw new InvalidDataException($"{reader.Channels} channels and {frames} frames");
            }

            return new AudioClipData { Encoding = AudioClipEncoding.Vorbis, Channels = reader.Channels, Frequency = reader.SampleRate, Frames = frames, Data = file };
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException)
        {
            // These are the exceptions taken to mean damaged data. The InvalidDataException thrown
            // above is not among them and passes through unwrapped.
            throw new InvalidDataException($"not an Ogg Vorbis stream that decodes: {ex.Message}", ex);
        }
    }

    /// <summary>The shader's declared name ("#shader ..."), checked by the engine's shader reader.</summary>
    /// <exception cref="InvalidDataException">The file does not parse; the message names the file and line.</exception>
    public static string ShaderName(string source, string display) => ShaderParser.Parse(source, display).Name;

    /// <exception cref="InvalidDataException">Not a TrueType file the engine reads.</exception>
    public static void CheckFont(byte[] ttf) => FontFile.Parse(ttf);
}
