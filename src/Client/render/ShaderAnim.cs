using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// Drives a shader-animated UI image: "_TimeGo" counts seconds from <see cref="StartAnim"/> (−1 when stopped), and
/// without "stop at last" the run ends after <see cref="lift_time"/> milliseconds.
/// </summary>
/// <remarks>Main thread. The image gets its own copy of its material, so animating one leaves the others alone.</remarks>
[ScriptClass("ShaderAnim")]
public sealed class ShaderAnim : Behaviour
{
    public static readonly int TimeGoId = Shader.PropertyToID("_TimeGo");
    public static readonly int StopAtLastId = Shader.PropertyToID("_StopAtLast");

    /// <summary>Seconds since the start, or −1 while stopped.</summary>
    public float tstart = -1f;

    /// <summary>Length of a run in milliseconds.</summary>
    [ScriptMember]
    public float lift_time = 5000f;

    [ScriptMember]
    public Image? img;

    /// <summary>Hold the last frame instead of ending after <see cref="lift_time"/>.</summary>
    [ScriptMember]
    public bool IsStopAtLast;

    [ScriptMember]
    public void StartAnim(bool isstop)
    {
        IsStopAtLast = isstop;
        tstart = 0f;
        if (Material() is { } material)
        {
            material.SetFloat(StopAtLastId, isstop ? 1f : 0f);
            material.SetFloat(TimeGoId, 0f);
        }
    }

    [ScriptMember]
    public void StopAnim()
    {
        tstart = -1f;
        Material()?.SetFloat(TimeGoId, -1f);
    }

    protected override void Awake()
    {
        img ??= GetComponent<Image>();
        if (IsAlive(img) && IsAlive(img.Material))
        {
            img.Material = new Material(img.Material);
        }
    }

    protected override void Update()
    {
        if (tstart < 0f)
        {
            return;
        }

        tstart += Context.Time.DeltaTime;
        if (!IsStopAtLast && tstart >= lift_time / 1000f)
        {
            tstart = -1f;
        }

        Material()?.SetFloat(TimeGoId, tstart);
    }

    private Material? Material() => IsAlive(img) && IsAlive(img.Material) ? img.Material : null;
}
