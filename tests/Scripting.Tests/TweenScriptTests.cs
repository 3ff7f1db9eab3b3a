/*
 * Runs Lua code that builds a tween and a sequence, advances the engine frame by frame, and then
 * reads from Lua which callbacks ran and what state the handles are in.
 */
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

/// <summary>Tweens started and driven from Lua: factories, chained setters, callbacks, sequences and handles.</summary>
public sealed class TweenScriptTests
{
    [Fact]
    public void ScriptTweensAndSequences_RunOnTheFrames_AndCallBack()
    {
        using var engine = new EngineScripts();
        engine.Run("""
            local obj = SceneObject.New("pulse")
            events = {}
            scale = Tween.Scale(obj.transform, 2, 0.05):SetEase(Ease.Linear):SetLoops(2, TweenLoop.Yoyo)
                :OnComplete(function() events[#events + 1] = "scaled " .. obj.transform.localScale.x end)
            local seq = Tween.Sequence()
            seq:AppendCallback(function() events[#events + 1] = "begin" end)
            seq:Append(Tween.Move(obj.transform, Vector3.New(3, 0, 0), 0.05):SetEase(Ease.Linear))
            seq:AppendCallback(function() events[#events + 1] = "moved " .. obj.transform.position.x end)
            seq:SetKeepAlive(true)
            flash = seq
            """);

        for (var i = 0; i < 10; i++)
        {
            engine.Frame();
        }

        // The second Yoyo loop plays backwards, so the scale ends at 1.0 and not 2.0. The finished
        // scale tween is no longer active, while the sequence with SetKeepAlive(true) is complete
        // and still active.
        Assert.Equal("begin,moved 3.0,scaled 1.0|false true true", engine.Run<string>("""
            return table.concat(events, ",") .. "|" .. tostring(scale.isActive) .. " " .. tostring(flash.isActive) .. " " .. tostring(flash.isComplete)
            """));
        // A nil transform must raise a Lua error that names the function called; pcall turns it
        // into text to check.
        Assert.Contains("Tween.Move", engine.Run<string>("""
            local ok, err = pcall(function() return Tween.Move(nil, Vector3.New(0, 0, 0), 1) end)
            return ok and "no error" or tostring(err)
            """), StringComparison.Ordinal);
    }
}
