/*
 * Drives the audio system frame by frame and judges it by what a recording backend heard. Each
 * test takes an item from the system, gives it a clip, a volume and a mode, runs frames until a
 * condition holds, then compares the item's state with the recorded starts, ends and gains. Clips
 * arrive through bundles, so a first play may begin some frames after it is asked for. Timing
 * checks therefore use recorded events, with one frame of slack.
 */
using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Audio;

namespace Waystone.Client.Tests.Assets;

/// <summary>The audio system through the recording backend: modes, the clip cache, channel volumes, 3D fading.</summary>
public sealed class AudioSystemTests : IDisposable
{
    private const double PingSeconds = 1.0;

    // One frame of 0.05 s either way: plays begin and end at frame boundaries.
    private const double FrameSlack = 0.051;

    /// <summary>
    /// The tune lasts longer than ping, and the volume tests play it in mode 3, so its item still
    /// has a source when they read it.
    /// </summary>
    private readonly AudioScene _audio = new(("ping", PingSeconds), ("tune", 2.0));

    public void Dispose() => _audio.Dispose();

    [Theory]
    [InlineData(AudioPlayItem.ModeOnce, true)]
    [InlineData(3, false)]
    public void OnePlay_ModeOnceGoesBackToTheFreeItems_HoldStaysAndIsNotPlayedAgain(int mode, bool backOnFreeList)
    {
        var item = _audio.System.GetEffectAudio();
        item.Set2DProperty("ping", 1f, mode, 0, 1f);

        Assert.True(_audio.RunUntil(() => item.curPlayCount == 1));
        // Two more seconds is twice the clip's length, so an unwanted second play would have
        // started by now and would show in the list of starts.
        _audio.RunSeconds(2);
        Assert.Equal(1, item.curPlayCount);
        var plays = _audio.Recorder.Of("ping", AudioEventKind.Started).ToList();
        Assert.Single(plays);
        Assert.InRange(_audio.Recorder.HeardSeconds(plays[0].VoiceId), PingSeconds - FrameSlack, PingSeconds + FrameSlack);
        // The four checks from here turn on one fact: a finished ModeOnce item is free, off the
        // playing list and without its asset, while a mode 3 item keeps its place and its asset.
        Assert.Equal(backOnFreeList, _audio.System.FreeCount == 1);
        Assert.Equal(backOnFreeList, !_audio.System.playingList.Contains(item));
        Assert.Equal(backOnFreeList, item.audioAsset is null);
        // Comes last because GetEffectAudio takes an item off the free list and would upset the
        // count checked above.
        Assert.Equal(backOnFreeList, ReferenceEquals(item, _audio.System.GetEffectAudio()));
    }

    [Theory]
    [InlineData(1500)]
    [InlineData(3000)]
    public void Repeat_RestartsAfterItsPause_AndEveryPlayIsHeardForTheClipsWholeLength(int pauseMs)
    {
        var item = _audio.System.GetEffectAudio();
        item.Set2DProperty("ping", 1f, AudioPlayItem.ModeRepeat, pauseMs, 1f);

        // Stopping at the third start leaves two finished plays, hence two ends and a curPlayCount
        // of 2 below; the third play is still running.
        Assert.True(_audio.RunUntil(() => _audio.Recorder.Of("ping", AudioEventKind.Started).Count() == 3));
        var starts = _audio.Recorder.Of("ping", AudioEventKind.Started).ToList();
        var ends = _audio.Recorder.Of("ping", AudioEventKind.Ended).ToList();
        Assert.Equal(2, ends.Count);
        foreach (var play in starts.Take(2))
        {
            Assert.InRange(_audio.Recorder.HeardSeconds(play.VoiceId), PingSeconds - FrameSlack, PingSeconds + FrameSlack);
        }

        // The pause counts from the end of a play, not from its start: 1500 ms gives 1.0 + 1.5 =
        // 2.5 s between starts, and 3000 ms gives 4.0 s.
        var gap = PingSeconds + (pauseMs / 1000.0);
        Assert.InRange(starts[1].Time - starts[0].Time, gap - FrameSlack, gap + FrameSlack);
        Assert.InRange(starts[2].Time - starts[1].Time, gap - FrameSlack, gap + FrameSlack);
        Assert.Equal(2, item.curPlayCount);
    }

    [Fact]
    public void SharedClip_StaysLoaded30SecondsAfterItsLastUse_ThenGoesAndLoadsAgainWhenAskedFor()
    {
        const string bundle = "audio/ping.quorel";
        var first = _audio.System.GetEffectAudio();
        first.Set2DProperty("ping", 1f, AudioPlayItem.ModeOnce, 0, 1f);
        Assert.True(_audio.RunUntil(() => first.curPlayCount == 1));

        // 29 s later: the bundle is still there and the sound starts in the next frame.
        _audio.RunSeconds(29);
        Assert.True(_audio.Bundles.Manager.abHandleDic.ContainsKey(bundle));
        var again = _audio.System.GetEffectAudio();
        again.Set2DProperty("ping", 1f, AudioPlayItem.ModeOnce, 0, 1f);
        // The clip is there straight after the call, without a frame in between, because the
        // shared asset is still loaded.
        Assert.NotNull(again.clip);
        // Waiting for the free item as well as the second end makes sure the item has let go of
        // the clip before the keep time is measured.
        Assert.True(_audio.RunUntil(() => _audio.Recorder.Of("ping", AudioEventKind.Ended).Count() == 2 && _audio.System.FreeCount == 1));

        // The second play began the keep time anew. Counted from the first play, the time would
        // have run out long before this check; now it is one second short, and the two seconds
        // that follow take it past the limit.
        _audio.RunSeconds(AudioAsset.KeepSeconds - 1);
        Assert.True(_audio.Bundles.Manager.abHandleDic.ContainsKey(bundle));
        _audio.RunSeconds(2);
        Assert.False(_audio.Bundles.Manager.abHandleDic.ContainsKey(bundle));
        // The entry stays in allAudio after its bundle has gone, marked by deleteAsset, and the
        // next request for the same name loads the clip again.
        Assert.True(_audio.System.allAudio["ping"].deleteAsset);

        var third = _audio.System.GetEffectAudio();
        third.Set2DProperty("ping", 1f, AudioPlayItem.ModeOnce, 0, 1f);
        // Unlike the second request, this one finds no clip at first and has to wait for the
        // bundle.
        Assert.Null(third.clip);
        Assert.True(_audio.RunUntil(() => _audio.Recorder.Of("ping", AudioEventKind.Ended).Count() == 3));
        Assert.True(_audio.Bundles.Manager.abHandleDic.ContainsKey(bundle));
    }

    /// <summary>
    /// The lower of the two volumes wins; they are not multiplied. A channel at 0.5 turns 0.8 into
    /// 0.5, where a product would give 0.4, and leaves 0.3 as it is. The last row shows 1.7 held to
    /// a full channel's 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.8f, 0.5f)]
    [InlineData(false, 0.5f, 0.3f, 0.3f)]
    [InlineData(true, 0.5f, 0.8f, 0.5f)]
    [InlineData(true, 0.5f, 0.3f, 0.3f)]
    [InlineData(true, 1f, 1.7f, 1f)]
    public void ChannelVolume_CapsTheItemsOwnVolume(bool music, float channel, float asked, float heard)
    {
        if (music)
        {
            _audio.System.SetBgVolume = channel;
        }
        else
        {
            _audio.System.SetEffectVolume = channel;
        }

        var item = music ? _audio.System.GetBGAudio() : _audio.System.GetEffectAudio();
        item.Set2DProperty("tune", asked, 3, 0, 1f);
        Assert.True(_audio.RunUntil(() => _audio.VoiceOf(item) is not null));
        Assert.Equal(heard, item.source!.Volume, 5);
        // The source's volume and the gain of the voice are compared separately, so a cap that
        // never reached the backend would fail here.
        Assert.Equal(heard, _audio.VoiceOf(item)!.Value.Gain, 5);
    }

    [Fact]
    public void ChannelChange_ReachesPlayingItemsInTheNextFrame_AndRaisingItAgainGivesTheItemsOwnVolumeBack()
    {
        var quiet = _audio.System.GetEffectAudio();
        quiet.Set2DProperty("tune", 0.3f, 3, 0, 1f);
        var music = _audio.System.GetBGAudio();
        music.Set2DProperty("tune", 0.9f, 3, 0, 1f);
        Assert.True(_audio.RunUntil(() => _audio.VoiceOf(quiet) is not null && _audio.VoiceOf(music) is not null));

        _audio.System.SetEffectVolume = 0.2f;
        _audio.System.SetBgVolume = 0.5f;
        // Setting a channel only notes the change; the sources keep their volumes until the next
        // frame applies it.
        Assert.Equal((0.3f, 0.9f), (quiet.source!.Volume, music.source!.Volume));
        _audio.RunSeconds(0.05);
        Assert.Equal((0.2f, 0.5f), (quiet.source.Volume, music.source.Volume));

        _audio.System.SetEffectVolume = 1f;
        _audio.RunSeconds(0.05);
        // The item remembers the 0.3 it was asked for, so lifting the cap from 0.2 to 1 brings
        // back 0.3 and not 0.2 or 1.
        Assert.Equal(0.3f, quiet.source.Volume);

        // Setting the value the channel already has must not raise the change flag, or playing
        // items would be updated for nothing.
        _audio.System.SetEffectVolume = 1f;
        Assert.False(_audio.System.effectVolumeChange);
    }

    [Fact]
    public void ThreeDItems_AreQuieterFartherFromTheListener_AndFullWithinTheirRadius()
    {
        // The distances rise and stay below the 50 given to SetDistance, so no item is beyond its
        // range and each gain must be lower than the one before it.
        var distances = new[] { 0.5f, 2f, 8f, 30f };
        var items = distances.Select(d =>
        {
            var item = _audio.System.GetEffectAudio();
            item.Set3DProperty("tune", new Vector3(d, 0f, 0f), 1f, 3, 0, 1f);
            item.SetDistance(50f);
            return item;
        }).ToList();
        Assert.True(_audio.RunUntil(() => items.All(i => _audio.VoiceOf(i) is not null)));

        var gains = items.Select(i => _audio.VoiceOf(i)!.Value.Gain).ToList();
        Assert.Equal(1f, gains[0], 5);
        // Zipping the list with itself shifted by one compares neighbours: first with second,
        // second with third, third with fourth.
        Assert.True(gains.Zip(gains.Skip(1)).All(p => p.First > p.Second), string.Join(", ", gains));
        // The items lie along positive X, so their sound leans to one side; the nearest one is
        // left out of this check.
        Assert.All(items.Skip(1), i => Assert.True(_audio.VoiceOf(i)!.Value.Pan > 0f));
    }

    [Fact]
    public void ItemReturnedWhileItsClipLoads_NeverStarts_AndAMissingSoundWaitsSilently()
    {
        var early = _audio.System.GetEffectAudio();
        early.Set2DProperty("tune", 1f, 3, 0, 1f);
        // The item goes back while tune is still loading and is handed out again at once, so the
        // late clip must not start on an item that now belongs to another request.
        early.PutPool();
        var missing = _audio.System.GetEffectAudio();
        Assert.Same(early, missing);
        missing.Set2DProperty("no_such_sound", 1f, AudioPlayItem.ModeOnce, 0, 1f);

        _audio.RunSeconds(1);
        // No event at all covers both cases: the abandoned tune did not start, and the missing
        // sound made no play.
        Assert.Empty(_audio.Recorder.Events);
        Assert.Equal(0, missing.curPlayCount);
        Assert.Equal(AudioPlayItem.UnknownLength, missing.clipAssetLength);
        Assert.True(_audio.Bundles.Env.Logged(Engine.LogLevel.Info, "the content has no bundle Audio/no_such_sound"));
        Assert.DoesNotContain(_audio.Bundles.Env.Lines, l => l.Level >= Engine.LogLevel.Error);
    }
}
