using System.Numerics;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Everything camera-wide that a backend needs to draw one camera: matrices (GL clip convention, depth
/// -1..1, row vectors), the target, time, ambient and fog values, and the lights grouped in sets.
/// </summary>
/// <remarks>Refilled for every camera; a backend must not keep it past <see cref="IRenderBackend.EndCamera"/>.</remarks>
public sealed class CameraRenderData
{
    private LightData[] _lights = new LightData[8];
    private LightSet[] _lightSets = new LightSet[4];
    private int[] _lightIndices = new int[16];

    /// <summary>The camera drawn, or null for blits and command buffers run outside a camera.</summary>
    public Camera? Camera { get; internal set; }

    public string Name { get; internal set; } = string.Empty;

    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;

    /// <summary>View to GL clip space.</summary>
    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;

    public Matrix4x4 ViewProjection { get; internal set; } = Matrix4x4.Identity;

    public Vector3 Position { get; internal set; }

    public float NearClip { get; internal set; } = 0.3f;

    public float FarClip { get; internal set; } = 1000f;

    public RenderTargetSetup Target { get; internal set; }

    public CameraClearFlags ClearFlags { get; internal set; }

    public Color BackgroundColor { get; internal set; }

    public int CullingMask { get; internal set; }

    /// <summary>(t / 20, t, 2t, 3t) of game time.</summary>
    public Vector4 Time { get; internal set; }

    public Vector4 AmbientSky { get; internal set; }

    public Vector4 AmbientEquator { get; internal set; }

    public Vector4 AmbientGround { get; internal set; }

    public Vector4 FogColor { get; internal set; }

    /// <summary>(density / sqrt(ln 2), density / ln 2, -1 / (end - start), end / (end - start)).</summary>
    public Vector4 FogParams { get; internal set; }

    /// <summary>The fog mode, or null without fog.</summary>
    public FogMode? Fog { get; internal set; }

    public LightmapSettings? Lightmaps { get; internal set; }

    public ReadOnlySpan<LightData> Lights => _lights.AsSpan(0, LightCount);

    public int LightCount { get; private set; }

    public ReadOnlySpan<LightSet> LightSets => _lightSets.AsSpan(0, LightSetCount);

    public int LightSetCount { get; private set; }

    public ReadOnlySpan<int> LightIndices => _lightIndices.AsSpan(0, LightIndexCount);

    public int LightIndexCount { get; private set; }

    internal void ClearLights()
    {
        LightCount = 0;
        LightSetCount = 0;
        LightIndexCount = 0;
    }

    internal int AddLight(in LightData light)
    {
        if (LightCount == _lights.Length)
        {
            Array.Resize(ref _lights, _lights.Length * 2);
        }

        _lights[LightCount] = light;
        return LightCount++;
    }

    internal int AddLightIndex(int index)
    {
        if (LightIndexCount == _lightIndices.Length)
        {
            Array.Resize(ref _lightIndices, _lightIndices.Length * 2);
        }

        _lightIndices[LightIndexCount] = index;
        return LightIndexCount++;
    }

    internal int AddLightSet(in LightSet set)
    {
        if (LightSetCount == _lightSets.Length)
        {
            Array.Resize(ref _lightSets, _lightSets.Length * 2);
        }

        _lightSets[LightSetCount] = set;
        return LightSetCount++;
    }
}
