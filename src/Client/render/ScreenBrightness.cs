using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// The window's brightness on the device, through the host's brightness plugin: its instance comes from the plugin
/// class's static "getInstance" on first use, then "setAppScreenBrightness" takes floor(value × 225).
/// </summary>
/// <remarks>Main thread. Without the plugin (a desktop) the calls do nothing.</remarks>
[ScriptClass("ScreenBrightness")]
public sealed class ScreenBrightness : Behaviour
{
    /// <summary>The plugin's Java class unless a script names another.</summary>
    public const string DefaultClassName = "com.waystone.host.ScreenBrightness";

    /// <summary>What the plugin's getInstance is asked for.</summary>
    public const string InstanceKey = "ScreenBrightness";

    public const string SetMethod = "setAppScreenBrightness";

    /// <summary>The plugin's full scale (the host's brightness steps, not 255).</summary>
    public const float Scale = 225f;

    [ScriptMember]
    public static string className
    {
        get => ClientServices.Current.Brightness.ClassName;
        set => ClientServices.Current.Brightness.ClassName = value ?? DefaultClassName;
    }

    /// <summary>The plugin instance, once found.</summary>
    public static JavaObject? ajObject => ClientServices.Current.Brightness.Plugin;

    public static bool init => ClientServices.Current.Brightness.Initialised;

    /// <summary>Finds the plugin; a second call does nothing.</summary>
    [ScriptMember]
    public static void Init()
    {
        var state = ClientServices.Current.Brightness;
        if (state.Initialised)
        {
            return;
        }

        state.Initialised = true;
        try
        {
            state.Plugin = AndroidHost.Current.FindClass(state.ClassName)?.CallStatic<JavaObject>(AndroidJavaNames.GetInstanceMethod, InstanceKey);
        }
        catch (JavaException ex)
        {
            Waystone.Engine.Log.Warning($"ScreenBrightness: {ex.Message}");
        }
    }

    /// <summary>Sets the brightness to <paramref name="value"/> (0 to 1) of the plugin's scale.</summary>
    [ScriptMember]
    public static void SetScreenBrightness(float value)
    {
        Init();
        if (ClientServices.Current.Brightness.Plugin is not { } plugin || !float.IsFinite(value))
        {
            return;
        }

        try
        {
            plugin.Call(SetMethod, (int)MathF.Floor(Math.Clamp(value, 0f, 1f) * Scale));
        }
        catch (JavaException ex)
        {
            Waystone.Engine.Log.Warning($"ScreenBrightness: {ex.Message}");
        }
    }

    /// <summary>The plugin's answer, written to the log.</summary>
    public void AndroidCallback_setAppScreenBrightness(string str) => Context.Log.Info(str ?? string.Empty, this);

    /// <summary>The per-client state behind the statics.</summary>
    internal sealed class Shared
    {
        public string ClassName = DefaultClassName;
        public JavaObject? Plugin;
        public bool Initialised;
    }
}
