/*
 * Checks the generated sound effects and music loops by reading the files that the GeneratedArt
 * fixture wrote in its one shared run. WAV files are parsed by hand at fixed header offsets, while
 * the Ogg loops are decoded in full with NVorbis and measured as samples. These tests only read
 * the shared folder, so their order does not matter.
 */
using System.Buffers.Binary;
using NVorbis;
using Waystone.ArtGen.Tests.Infrastructure;

namespace Waystone.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class AudioTests(GeneratedArt art)
{
    private const int Rate = 44100;

    [Fact]
    public void Sounds_CoverTheGame()
    {
        var names = art.WithExtension(".wav").Select(p => Path.GetFileNameWithoutExtension(p)).ToHashSet();

        // The names found are the superset here: the five listed sounds must be among them, and
        // further files are allowed.
        Assert.Subset(names, new HashSet<string> { "ui_click", "ui_confirm", "ui_error", "item_pickup", "quake" });
        Assert.True(names.Count(n => n.StartsWith("footstep_grass", StringComparison.Ordinal)) >= 3);
        Assert.True(names.Count(n => n.StartsWith("footstep_stone", StringComparison.Ordinal)) >= 3);
    }

    [Fact]
    public void EveryWav_IsSaneMono16BitPcmThatStartsAndEndsQuiet()
    {
        foreach (var path in art.WithExtension(".wav"))
        {
            var bytes = File.ReadAllBytes(art.PathOf(path));
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
            // Samples must begin at byte 44, right after a plain header, and run to the end of the
            // file; an extra chunk would break this equality.
            Assert.Equal(bytes.Length - 44, data);

            var samples = Enumerable.Range(0, data / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2))) / 32768f).ToArray();
            Assert.InRange(samples.Length / (float)Rate, 0.03f, 4f);
            var peak = samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.99f);
            // At full scale 32768, a limit of 0.01 lets the first and last raw samples reach at
            // most 327 either way.
            Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{path} clicks at an end");
        }
    }

    [Theory]
    [InlineData("music_lobby", 72, 16)]
    [InlineData("music_world", 100, 16)]
    public void MusicLoop_DecodesToItsExactLengthAndJoinsSmoothly(string name, int tempo, int bars)
    {
        using var reader = new VorbisReader(art.PathOf($"music/{name}.ogg"));
        // Counts frames at four beats a bar: 16 bars at 72 beats a minute last 53.33 s, or
        // 2,352,000 frames; at 100 they last 38.4 s, or 1,693,440.
        var expected = (int)Math.Round(bars * 4 * 60.0 / tempo * Rate);

        Assert.Equal(2, reader.Channels);
        Assert.Equal(Rate, reader.SampleRate);
        Assert.Equal(expected, reader.TotalSamples);
        Assert.Contains($"LOOPLENGTH={expected}", reader.Tags.All.SelectMany(t => t.Value.Select(v => $"{t.Key}={v}")));
        Assert.InRange(expected / (double)Rate, 30, 60);

        var samples = new float[expected * 2];
        var read = 0;
        int n;
        // One call may fill only part of the array, so reading goes on from the last offset until
        // nothing more comes.
        while ((n = reader.ReadSamples(samples, read, samples.Length - read)) > 0)
        {
            read += n;
        }

        Assert.Equal(samples.Length, read);
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.InRange(rms, 0.03, 0.5);

        // The jump from the last frame back to the first is no bigger than the music's ordinary steps.
        var steps = Enumerable.Range(1, (expected / 2) - 1).Select(i => Math.Abs(samples[i * 2] - samples[(i - 1) * 2])).Order().ToList();
        // The samples are interleaved stereo, so the steps are left-channel differences, taken
        // over the first half of the frames. Sorted upwards, their 99% position gives the limit,
        // and samples[^2] is the left sample of the last frame.
        var typical = steps[(int)(steps.Count * 0.99)];
        Assert.True(Math.Abs(samples[0] - samples[^2]) <= typical, $"the loop jumps by {Math.Abs(samples[0] - samples[^2])} (99% of steps are under {typical})");
    }
}
