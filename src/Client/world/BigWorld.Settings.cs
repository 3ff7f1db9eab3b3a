using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

// Quality switches and the scripts' text store.
public sealed partial class BigWorld
{
    /// <summary>Global switch of the characters' shadows; the scene render framework reads it every frame.</summary>
    [ScriptMember]
    public static bool showShadow
    {
        get => ClientServices.Current.ShowShadow;
        set => ClientServices.Current.ShowShadow = value;
    }

    /// <summary>Global switch of bloom, for the scene render framework and the UI bloom cameras.</summary>
    [ScriptMember]
    public static bool showBloom
    {
        get => ClientServices.Current.ShowBloom;
        set => ClientServices.Current.ShowBloom = value;
    }

    /// <summary>The device quality level minus one.</summary>
    [ScriptMember]
    public static int machineLevel
    {
        get => ClientServices.Current.MachineLevel;
        set => ClientServices.Current.MachineLevel = value;
    }

    /// <summary>The width last given to <see cref="SetWH"/>; 0 until then.</summary>
    [ScriptMember]
    public static int widht
    {
        get => ClientServices.Current.WorldWidth;
        set => ClientServices.Current.WorldWidth = value;
    }

    /// <summary>The height last given to <see cref="SetWH"/>; 0 until then.</summary>
    [ScriptMember]
    public static int height
    {
        get => ClientServices.Current.WorldHeight;
        set => ClientServices.Current.WorldHeight = value;
    }

    /// <summary>Level 1 renders textures at full resolution; each level above skips one more top mip level.</summary>
    [ScriptMember]
    public void GlobalMachineLevel(int Level)
    {
        machineLevel = Level - 1;
        EngineContext.Current.QualitySettings.GlobalTextureMipmapLimit = machineLevel;
    }

    [ScriptMember]
    public void GlobalShadow(bool enable) => showShadow = enable;

    [ScriptMember]
    public void GlobalBloom(bool enable) => showBloom = enable;

    /// <summary>
    /// Stores the render size and tells the scene render framework to rebuild its targets at it. A desktop window keeps
    /// the size its user gives it, so the window itself is not resized.
    /// </summary>
    [ScriptMember]
    public void SetWH(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > RenderTexture.MaxSize || h > RenderTexture.MaxSize)
        {
            EngineContext.Current.Log.Warning($"SetWH: {w} x {h} is not a render size; kept {widht} x {height}");
            return;
        }

        widht = w;
        height = h;
        if (SceneInfo.cB_Renderer is not null)
        {
            Hooks.ResizeRenderers?.Invoke(w, h);
        }
    }

    /// <summary>Switches the height fog of the current scene look on or off.</summary>
    [ScriptMember]
    public void SetHeightFogActive() => Hooks.ToggleHeightFog?.Invoke();

    /// <summary>Switches the engine's fog on or off.</summary>
    [ScriptMember]
    public void SetSceneFogActive()
    {
        var settings = EngineContext.Current.RenderSettings;
        settings.Fog = !settings.Fog;
    }

    [ScriptMember]
    public void WriteData(string key, string value) => PersistentDataJson.Instance.WriteData(key, value);

    [ScriptMember]
    public void SetData(string key, string value) => PersistentDataJson.Instance.SetData(key, value);

    [ScriptMember]
    public void RemoveData(string key) => PersistentDataJson.Instance.RemoveData(key);

    [ScriptMember]
    public string ReadData(string key) => PersistentDataJson.Instance.ReadData(key);
}
