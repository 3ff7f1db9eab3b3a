/*
 * Checks the samples the software mixer produces: gain, pan, pitch, Vorbis decoding, damaged data
 * and the release of its channels. Each test puts a SoftwareAudioMixer in as the rig's backend
 * through Use, plays sources and steps the engine, then reads LastMix, the peaks or ChannelCount.
 * LastMix holds interleaved left and right samples, and these tests use it as the block of the
 * latest step.
 */
using NVorbis;
using Waystone.Engine.Audio;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Audio;

public sealed class SoftwareAudioMixerTests : IDisposable
{
    private const double Frame = 0.1;

    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0f, 0.4f, 0.4f)]
    [InlineData(-1f, 0.4f, 0f)]
    [InlineData(0.5f, 0.2f, 0.4f)]
    public void Mix_ScalesByGain_AndBalancesByPan(float pan, float left, float right)
    {
        var mixer = Use(new SoftwareAudioMixer(8000));
        // A constant level of 0.5 at volume 0.8 gives 0.4 on both sides. Pan lowers the side it
        // turns away from, so 0.5 leaves 0.2 on the left and 0.4 on the right.
        var source = _rig.Source("s", _rig.Clip("dc", 2.0, level: 0.5f));
        source.Volume = 0.8f;
        source.PanStereo = pan;

        source.Play();
        _rig.Engine.Frames(3, Frame);

        Assert.Equal(left, mixer.PeakLeft, 3);
        Assert.Equal(right, mixer.PeakRight, 3);
        // A step of 0.1 s at 8000 Hz is 800 frames of two samples.
        Assert.Equal(800 * 2, mixer.LastMix.Length);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Mix_ReadsTheClipAtItsPitchAndRate(float pitch)
    {
        var mixer = Use(new SoftwareAudioMixer(8000));

        // A ramp from 0 to 1 over one second at 1 kHz: the mixed value tells where in the clip the mixer reads.
        var ramp = new float[1000];
        for (var i = 0; i < ramp.Length; i++)
        {
            ramp[i] = i / 1000f;
        }

        var source = _rig.Source("s", AudioClip.Create(_rig.Engine.Context, "ramp", ramp, 1, 1000));
        source.Pitch = pitch;
        source.Play();
        _rig.Engine.Frames(3, Frame);

        // The third step reads the clip from 0.1 x pitch to 0.2 x pitch seconds.
        var mix = mixer.LastMix;
        Assert.Equal(0.1f * pitch, mix[0], 2);
        // The left sample of the last frame. It lies just short of the end of the step, which the
        // tolerance of two decimals allows for.
        Assert.Equal(0.2f * pitch, mix[^2], 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Vorbis_DecodesStraightOnAcrossSteps_AsTheWholeFileDecodes(float startSeconds)
    {
        var clip = LobbyMusic();
        // Mixing at the clip's own rate rules out resampling, so samples can be compared one to
        // one.
        var mixer = Use(new SoftwareAudioMixer(clip.Frequency));
        var source = _rig.Source("music", clip);
        // Set before Play, which must start from here and not go back to 0.
        source.Time = startSeconds;
        source.Play();
        _rig.Engine.Step(Frame);

        // At the clip's own rate and pitch 1 the mix is the decoded samples, frame for frame, from each step's position
        // (from a start at the clip's beginning or 20 s in).
        var expected = new float[(int)Math.Round(Frame * clip.Frequency) * clip.Channels];
        for (var step = 0; step < 8; step++)
        {
            // Read before the step, because the step moves the position past the block it mixes.
            var from = source.TimeSamples;
            _rig.Engine.Step(Frame);
            Assert.True(clip.GetData(expected, (int)from));
            var mix = mixer.LastMix;
            for (var i = 0; i < mix.Length; i += 2)
            {
                Assert.Equal(expected[i], mix[i], 1e-3);
                Assert.Equal(expected[i + 1], mix[i + 1], 1e-3);
            }
        }

        // Silence compared with silence would pass the loop above, so the mix must also be
        // audible.
        Assert.True(mixer.PeakLeft > 0.01f);
        // The eight steps of the loop add 0.8 s; the starting step adds nothing.
        Assert.Equal(startSeconds + 0.8f, source.Time, 3);
        Assert.Equal(1, mixer.ChannelCount);
        Assert.Empty(_rig.Engine.Log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void DamagedVorbis_MixesAsSilence_LoggedOnce_AndStillKeepsTime()
    {
        var mixer = Use(new SoftwareAudioMixer(8000));
        var garbage = new byte[4096];
        new Random(5).NextBytes(garbage);
        // Channels, rate and length are given here and not read from the bytes, so the clip still
        // lasts 8000 / 8000 = 1 s when decoding fails.
        var clip = new AudioClip(_rig.Engine.Context, "broken", AudioClipEncoding.Vorbis, 2, 8000, 8000, garbage);
        var source = _rig.Source("s", clip);
        source.Play();

        Assert.True(_rig.StepUntil(() => !source.IsPlaying, Frame, limit: 100));
        Assert.Equal(1.0, source.HeardTime, 6);
        Assert.Equal(0f, mixer.PeakLeft);
        Assert.Single(_rig.Engine.Log.AtLeast(LogLevel.Error));
    }

    [Fact]
    public void StoppedVoices_LetGoOfTheirDecoders()
    {
        var mixer = Use(new SoftwareAudioMixer(8000));
        var sources = Enumerable.Range(0, 5).Select(i => _rig.Source("s" + i, _rig.Clip("c" + i, 0.3))).ToList();
        sources.ForEach(s => s.Play());
        _rig.Engine.Frames(2, Frame);
        Assert.Equal(5, mixer.ChannelCount);

        Assert.True(_rig.StepUntil(() => sources.TrueForAll(s => !s.IsPlaying), Frame, limit: 100));
        // One more step gives the mixer a mix without these voices before its channels are
        // counted.
        _rig.Engine.Step(Frame);
        Assert.Equal(0, mixer.ChannelCount);
    }

    /// <summary>
    /// Replaces the rig's recording backend, so call it before playing anything the mixer should
    /// hear.
    /// </summary>
    private SoftwareAudioMixer Use(SoftwareAudioMixer mixer)
    {
        _rig.Engine.Context.Audio.Backend = mixer;
        return mixer;
    }

    /// <summary>
    /// The Vorbis reader is opened just for the channel count, rate and length; the clip decodes
    /// from the same bytes later.
    /// </summary>
    private AudioClip LobbyMusic()
    {
        var bytes = File.ReadAllBytes(Path.Combine(SourceTree.Root, "game", "assets", "music", "music_lobby.ogg"));
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        return new AudioClip(_rig.Engine.Context, "music_lobby", AudioClipEncoding.Vorbis, reader.Channels, reader.SampleRate, reader.TotalSamples, bytes);
    }
}
