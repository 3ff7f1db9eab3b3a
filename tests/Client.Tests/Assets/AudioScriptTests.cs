/*
 * Checks that Lua scripts can drive the audio system and that a widget's click reaches the script
 * function PlaySound. The constructor builds the audio scene, then a script host on that scene's
 * environment, so Lua and C# act on one audio system. Tests compare the lines scripts record with
 * the sounds the audio recorder saw.
 */
using Waystone.Client.Assets;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Audio;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;

namespace Waystone.Client.Tests.Assets;

/// <summary>Sound as scripts drive it: the audio system's script interface and the click sounds of widgets.</summary>
public sealed class AudioScriptTests : IDisposable
{
    private readonly AudioScene _audio = new(("ping", 0.5));
    private readonly BridgeRig _scripts;

    public AudioScriptTests()
    {
        _scripts = new BridgeRig(_audio.Bundles.Env);
        // PlaySound must exist before a click arrives; it records its number, then plays ping once
        // through an effect item, so both the call and the sound can be checked.
        _scripts.Host.DoString("""
            function PlaySound(kind)
              rec("PlaySound %d", kind)
              local item = AudioSystem.Instance:GetEffectAudio()
              item:Set2DProperty("ping", 0.8, 1, 0, 1)
            end
            """);
    }

    public void Dispose() => _audio.Dispose();

    [Theory]
    [InlineData(ClickSound.SoundType.none, new string[0])]
    [InlineData(ClickSound.SoundType.confirm, new[] { "PlaySound 5" })]
    [InlineData(ClickSound.SoundType.pop, new[] { "PlaySound 6" })]
    public void ClickOnAWidget_CallsPlaySoundWithItsTypeNumber_AndNoneCallsNothing(ClickSound.SoundType type, string[] expected)
    {
        var widget = new SceneObject(_audio.Context, "button").AddComponent<ClickSound>();
        widget.sound_type = type;
        var events = new SceneObject(_audio.Context, "EventSystem").AddComponent<EventSystem>();

        widget.OnPointerClick(new PointerEventData(events));

        Assert.Equal(expected, _scripts.Recorded);
        // The length of the expected array is also the number of plays: 0 for none, where no item
        // is ever taken, and 1 otherwise, once the used item is free again.
        Assert.True(_audio.RunUntil(() => _audio.System.FreeCount == expected.Length, limit: 100));
        Assert.Equal(expected.Length, _audio.Recorder.Of("ping", AudioEventKind.Ended).Count());
    }

    [Fact]
    public void Scripts_SetChannelVolumesAndPlayMusicThroughTheMusicItem()
    {
        _scripts.Host.DoString("""
            local audio = AudioSystem.Instance
            audio.SetBgVolume = 0.25
            audio:GetBGAudio():Set2DProperty("ping", 0.9, 2, 0, 1)
            rec("bg %s %.2f", tostring(audio.bgOne ~= nil), audio.SetBgVolume)
            """);

        Assert.Equal(["bg true 0.25"], _scripts.Recorded);
        Assert.True(_audio.RunUntil(() => _audio.Recorder.Of("ping", AudioEventKind.Started).Count() == 2));
        // The script asked for 0.9, but the channel volume of 0.25 caps it.
        Assert.Equal(0.25f, _audio.System.bgOne!.source!.Volume);
        // The music item is held in bgOne and does not appear among the playing items.
        Assert.Empty(_audio.System.playingList);
    }
}
