using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Base of the components that carry a widget's events to the script of the nearest bridging component
/// (the "window") on their object or above, by configured function names, the table passed first. An event
/// without a window, or with an empty name, calls nothing.
/// </summary>
/// <remarks>Main thread, inside the event system's notifications and the frame's updates.</remarks>
[ScriptClass("BindingEvent")]
public class BindingEvent : Behaviour
{
    /// <summary>The script owner; looked up on the first event that needs it when the scene did not set it.</summary>
    [ScriptMember]
    public BridgingClass? window;

    /// <summary>Called for the main event.</summary>
    [ScriptMember]
    public string? luaFuncName;

    /// <summary>The fixed parameter passed with it.</summary>
    [ScriptMember]
    public string? _params;

    /// <summary>Called after a click to play its sound.</summary>
    [ScriptMember]
    public string? luaPlayAudioFuncName;

    [ScriptMember]
    public string? _audioid;

    private bool _lookedUp;

    /// <summary>The window, found once: this object's bridging component, else the nearest ancestor's.</summary>
    protected BridgingClass? Window
    {
        get
        {
            if (IsAlive(window))
            {
                return window;
            }

            // A window that was found and then destroyed is looked for again; none found stays none.
            if (!_lookedUp || window is not null)
            {
                _lookedUp = true;
                window = FindWindow(Transform);
            }

            return IsAlive(window) ? window : null;
        }
    }

    /// <summary>The nearest bridging component from <paramref name="start"/> up to the root.</summary>
    public static BridgingClass? FindWindow(Engine.Transforms.Transform? start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<BridgingClass>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Held for at least <paramref name="threshold"/> seconds, a microsecond of clock rounding allowed.</summary>
    internal static bool Reached(double elapsed, float threshold) => elapsed + TimeState.DueTolerance >= threshold;

    /// <summary>Game time now, in seconds.</summary>
    protected double Now => Context.Time.GameTimeAsDouble;

    protected void CallWindow(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Window is { } w)
        {
            LuaTableExtend.CallSelf(w.luaTable, name);
        }
    }

    protected void CallWindow<T>(string? name, T arg)
    {
        if (!string.IsNullOrEmpty(name) && Window is { } w)
        {
            LuaTableExtend.CallSelf(w.luaTable, name, arg);
        }
    }

    protected void CallWindow<T1, T2>(string? name, T1 arg1, T2 arg2)
    {
        if (!string.IsNullOrEmpty(name) && Window is { } w)
        {
            LuaTableExtend.CallSelf(w.luaTable, name, arg1, arg2);
        }
    }

    /// <summary>The click's handler, then its sound.</summary>
    protected void CallClick<T>(T argument)
    {
        CallWindow(luaFuncName, argument);
        CallWindow(luaPlayAudioFuncName, _audioid);
    }
}
