/*
 * Checks that moving an AudioClip reader gives the same samples as decoding the clip from its
 * start. One reader decodes the whole clip as the reference, then a second one jumps about and
 * each block it reads is compared with the matching stretch. The clip is a real Vorbis file from
 * the source tree.
 */
using NVorbis;
using Waystone.Engine.Audio;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Audio;

public sealed class AudioClipReaderTests : IDisposable
{
    private const int Frames = 2048;

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    // The decoder's own seek throws at 0, hangs at 1 or 100, gives other samples up to about 20,000 frames in and fails near the end.
    [Fact]
    public void Position_GivesTheSamplesAStraightDecodeGivesThere_NearTheStartAndFarIn()
    {
        var clip = WorldMusic();
        // Samples counts frames, so the interleaved array needs that many times the channel count.
        var straight = new float[(int)clip.Samples * clip.Channels];
        using (var whole = clip.CreateReader())
        {
            Assert.Equal(clip.Samples, whole.Read(straight));
        }

        using var reader = clip.CreateReader();
        var buffer = new float[Frames * clip.Channels];
        // The order matters too: 300,000 to 100 goes backwards, and 600,000 + Frames + 10 skips
        // just 10 frames past the end of the previous read. The last position leaves 100 frames,
        // fewer than a block.
        long[] positions = [0, 1, 100, 5000, 15000, 300_000, 100, 600_000, 600_000 + Frames + 10, 1_000_000, clip.Samples - 100];
        foreach (var position in positions)
        {
            reader.Position = position;
            var read = reader.Read(buffer);
            Assert.Equal((int)Math.Min(Frames, clip.Samples - position), read);
            for (var i = 0; i < read * clip.Channels; i++)
            {
                Assert.True(Math.Abs(straight[(position * clip.Channels) + i] - buffer[i]) < 1e-3, $"frame {position + (i / clip.Channels)} differs after a move to {position}");
            }
        }

        Assert.False(reader.Failed);
    }

    private AudioClip WorldMusic()
    {
        var bytes = File.ReadAllBytes(Path.Combine(SourceTree.Root, "game", "assets", "music", "music_world.ogg"));
        // This reader supplies the channels, rate and length; the clip itself keeps the encoded
        // bytes.
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        return new AudioClip(_engine.Context, "music_world", AudioClipEncoding.Vorbis, reader.Channels, reader.SampleRate, reader.TotalSamples, bytes);
    }
}
