/*
 * Checks how audio sources play, wait, loop, pause, stop and fade, by stepping the engine in fixed
 * frames and reading what the recording backend noted. A test makes a source on the shared
 * AudioRig, changes it, steps the engine, and then compares the source's own state with the
 * recorded events and voices. Changes reach the backend in a step, so a step has to come between
 * an action and the check of its event. The last test swaps in a backend that throws, to see the
 * software mixer take its place.
 */
using System.Numerics;
using Waystone.Engine.Audio;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Seconds per engine step. The step that starts a voice does not move its position, so n steps
    /// after Play give (n - 1) x 0.1 s at pitch 1.
    /// </summary>
    private const double Frame = 0.1;
    private const int Precision = 6;

    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private RecordingAudioBackend Recorder => _rig.Recorder;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Play_IsHeardForTheClipLengthOverThePitch_ThenStopsAtTheStart(float pitch)
    {
        var source = _rig.Source("s", _rig.Clip("beep", 1.0));
        source.Pitch = pitch;

        source.Play();
        _rig.Engine.Step(Frame);
        Assert.True(source.IsPlaying);
        _rig.Engine.Frames(3, Frame);
        // One starting step and three more: at pitch 2 the position is 0.6 s, at pitch 0.5 it is
        // 0.15 s.
        Assert.Equal(0.3 * pitch, source.Time, 4);

        Assert.True(_rig.StepUntil(() => !source.IsPlaying, Frame, limit: 100));
        var started = Recorder.Of("beep", AudioEventKind.Started).Single();
        var ended = Recorder.Of("beep", AudioEventKind.Ended).Single();
        // The one-second clip lasts 1, 0.5 or 2 s by pitch. HeardTime counts these real seconds,
        // while Time is a position in the clip and goes back to 0 at the end.
        Assert.Equal(1.0 / pitch, ended.Time - started.Time, Precision);
        Assert.Equal(1.0 / pitch, Recorder.HeardSeconds(started.VoiceId), Precision);
        Assert.Equal(1.0 / pitch, source.HeardTime, Precision);
        Assert.Equal(0f, source.Time);
        Assert.Equal(AudioSourceState.Stopped, source.PlayState);
    }

    [Fact]
    public void PlayDelayed_IsPlayingWhileItWaits_AndTheWholeClipIsHeardAfterTheDelay()
    {
        var source = _rig.Source("s", _rig.Clip("beep", 1.0));

        // A delay of 0.35 s ends between two steps, so the start must be timed within a step and
        // not rounded to 0.3 or 0.4.
        source.PlayDelayed(0.35f);
        _rig.Engine.Step(Frame);
        // The delay is measured from the recorder's time after the step that took up the request.
        var asked = Recorder.Time;
        Assert.True(source.IsPlaying);
        Assert.Equal(AudioSourceState.Delayed, source.PlayState);
        _rig.Engine.Frames(3, Frame);
        // After 0.3 s of the 0.35 s nothing has been sent to the backend, though the source
        // already counts as playing.
        Assert.Empty(Recorder.Events);
        Assert.Equal(0.0, source.HeardTime);

        Assert.True(_rig.StepUntil(() => !source.IsPlaying, Frame, limit: 100));
        var started = Recorder.Of("beep", AudioEventKind.Started).Single();
        var ended = Recorder.Of("beep", AudioEventKind.Ended).Single();
        Assert.Equal(0.35, started.Time - asked, Precision);
        Assert.Equal(1.0, ended.Time - started.Time, Precision);
        Assert.Equal(1.0, source.HeardTime, Precision);
    }

    [Fact]
    public void Loop_WrapsItsPosition_UntilStopped()
    {
        var source = _rig.Source("s", _rig.Clip("loop", 0.5));
        source.Loop = true;

        source.Play();
        _rig.Engine.Frames(13, Frame);
        Assert.True(source.IsPlaying);
        // Thirteen steps advance 1.2 s, and 1.2 less two rounds of 0.5 leaves 0.2.
        Assert.Equal(0.2f, source.Time, 4);
        Assert.Empty(Recorder.Of("loop", AudioEventKind.Ended));

        source.Stop();
        _rig.Engine.Step(Frame);
        // A stop by request is recorded as Stopped, and wrapping round records no Ended. HeardTime
        // adds up over the rounds, so it is 1.2 and not 0.2.
        Assert.Single(Recorder.Of("loop", AudioEventKind.Stopped));
        Assert.Equal(1.2, source.HeardTime, Precision);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_HoldsThePosition_AndThePlayGoesOnWhereItWas(bool everything)
    {
        var source = _rig.Source("s", _rig.Clip("beep", 1.0));
        source.Play();
        _rig.Engine.Frames(4, Frame);
        var started = Recorder.Of("beep", AudioEventKind.Started).Single();

        // Pausing the whole audio system and pausing the one source must have the same effect on
        // the voice.
        if (everything)
        {
            _rig.Engine.Context.Audio.Paused = true;
        }
        else
        {
            source.Pause();
        }

        _rig.Engine.Frames(5, Frame);
        // The position is still the 0.3 s reached by the first four steps, although five more have
        // passed.
        Assert.Equal(0.3f, source.Time, 4);
        Assert.Single(Recorder.Of("beep", AudioEventKind.Paused));

        if (everything)
        {
            _rig.Engine.Context.Audio.Paused = false;
        }
        else
        {
            source.UnPause();
        }

        Assert.True(_rig.StepUntil(() => !source.IsPlaying, Frame, limit: 100));
        var ended = Recorder.Of("beep", AudioEventKind.Ended).Single();
        // One second of clip plus five paused steps of 0.1 s; the pause adds nothing to HeardTime.
        Assert.Equal(1.5, ended.Time - started.Time, Precision);
        Assert.Equal(1.0, source.HeardTime, Precision);
        Assert.Single(Recorder.Of("beep", AudioEventKind.Resumed));
    }

    [Fact]
    public void Disabling_StopsTheVoice_AndADisabledSourceDoesNotPlay()
    {
        var source = _rig.Source("s", _rig.Clip("beep", 1.0));
        source.Play();
        _rig.Engine.Frames(2, Frame);

        source.Enabled = false;
        _rig.Engine.Step(Frame);
        Assert.False(source.IsPlaying);
        Assert.Single(Recorder.Of("beep", AudioEventKind.Stopped));

        source.Play();
        _rig.Engine.Step(Frame);
        Assert.False(source.IsPlaying);
        // The one start is that of the first Play, so the refused Play reached no voice.
        Assert.Single(Recorder.Of("beep", AudioEventKind.Started));
        Assert.True(_rig.Engine.Log.Contains(LogLevel.Warning, "Can not play a disabled audio source"));

        source.Enabled = true;
        source.Play();
        _rig.Engine.Step(Frame);
        // Destroying the scene object must end its voice as disabling does. That gives the second
        // Stopped event and takes the source off the system's list.
        EngineObject.DestroyImmediate(source.SceneObject);
        _rig.Engine.Step(Frame);
        Assert.Equal(2, Recorder.Of("beep", AudioEventKind.Stopped).Count());
        Assert.Equal(0, _rig.Engine.Context.Audio.SourceCount);
    }

    [Fact]
    public void PlayOnAwake_PlaysWheneverTheSourceIsEnabled()
    {
        var obj = new SceneObject(_rig.Engine.Context, "auto");
        // The object is inactive while the component is added, so the clip is in place before the
        // source is first enabled.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = _rig.Clip("auto", 0.2);

        obj.SetActive(true);
        // Four steps reach past the 0.2 s clip, so the first play is over before the object is
        // switched off and on again.
        _rig.Engine.Frames(4, Frame);
        obj.SetActive(false);
        obj.SetActive(true);
        _rig.Engine.Frames(4, Frame);

        Assert.Equal(2, Recorder.Of("auto", AudioEventKind.Started).Count());
    }

    [Fact]
    public void Gain_IsTheSourceVolumeTimesTheMasterVolume_AndMuteKeepsTime()
    {
        var source = _rig.Source("s", _rig.Clip("beep", 1.0));
        source.Volume = 0.8f;
        _rig.Engine.Context.Audio.Volume = 0.5f;
        source.Play();
        _rig.Engine.Step(Frame);
        // 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, Recorder.Voices.Single().Gain, 5);

        source.Mute = true;
        _rig.Engine.Frames(2, Frame);
        Assert.Equal(0f, Recorder.Voices.Single().Gain);
        // Muting brings the gain to 0, but the position still moves on by the two muted steps.
        Assert.Equal(0.2f, source.Time, 4);
    }

    /// <summary>
    /// Logarithmic is minDistance / distance, so 8 gives 0.125; below 1 it stays at 1, and past 20
    /// it holds 1 / 20 = 0.05. Linear runs from 1 at distance 1 to 0 at 20: (20 - 10.5) / 19 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.05f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    public void Attenuation_FallsWithDistanceByItsMode(AudioRolloffMode mode, float distance, float expected) =>
        Assert.Equal(expected, AudioSpatial.Attenuation(mode, distance, minDistance: 1f, maxDistance: 20f), 5);

    [Fact]
    public void ThreeDimensionalSource_FadesAsItMovesAway_AndPansToTheListenersSide()
    {
        _rig.Listener(Vector3.Zero);
        var source = _rig.Source("s", _rig.Clip("hum", 10.0), new Vector3(1f, 0f, 0f), spatialBlend: 1f);
        source.Play();
        var gains = new List<float>();
        foreach (var x in new[] { 1f, 2f, 4f, 8f })
        {
            // The source moves before the step, so the gain read after it belongs to the new
            // distance.
            source.Transform.Position = new Vector3(x, 0f, 0f);
            _rig.Engine.Step(Frame);
            gains.Add(Recorder.Voices.Single().Gain);
        }

        Assert.Equal([1f, 0.5f, 0.25f, 0.125f], gains);
        Assert.Equal(1f, Recorder.Voices.Single().Pan, 5);

        // Turned round, the listener hears it on the left; half 2D, half the fade.
        _rig.Engine.Context.Audio.Listener!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The blend scales the pan as well: -1 x 0.5 = -0.5. The gain is half of 1 plus half of
        // 0.125, or 0.5625.
        source.SpatialBlend = 0.5f;
        _rig.Engine.Step(Frame);
        Assert.Equal(-0.5f, Recorder.Voices.Single().Pan, 4);
        Assert.Equal(0.5f + (0.5f * 0.125f), Recorder.Voices.Single().Gain, 5);
        // Three moves after the start and the turn make four changes.
        Assert.True(Recorder.Of("hum", AudioEventKind.Changed).Count() >= 4);
    }

    [Fact]
    public void Backend_ThatThrows_IsLoggedOnce_AndTheSoftwareMixerTakesOverKeepingTime()
    {
        _rig.Engine.Context.Audio.Backend = new ThrowingBackend();
        var source = _rig.Source("s", _rig.Clip("beep", 0.5));
        source.Play();

        Assert.True(_rig.StepUntil(() => !source.IsPlaying, Frame, limit: 100));
        // The full half second is counted, so no time is lost in the step where the backend fails.
        Assert.Equal(0.5, source.HeardTime, Precision);
        Assert.Single(_rig.Engine.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("device gone", StringComparison.Ordinal));
        Assert.IsType<SoftwareAudioMixer>(_rig.Engine.Context.Audio.Backend);
    }

    private sealed class ThrowingBackend : IAudioBackend
    {
        public string Name => "throws";

        public void Update(ReadOnlySpan<AudioVoice> voices, double deltaSeconds)
        {
            // With no voices it returns quietly, so the failure comes once a source is really
            // playing.
            if (voices.Length > 0)
            {
                throw new InvalidOperationException("device gone");
            }
        }
    }
}
