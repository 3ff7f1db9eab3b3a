using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Render;

/// <summary>Gives the water material the direction of a light transform every frame ("_WaterLightDir").</summary>
public sealed class WaterReflect : Behaviour
{
    public static readonly int WaterLightDirId = Shader.PropertyToID("_WaterLightDir");

    /// <summary>The transform whose forward the water's highlight follows (set on the template).</summary>
    public Transform? waterLight;

    public Material? waterMaterial;
    public bool inited;

    protected override void Start()
    {
        waterMaterial = GetComponent<Renderer>()?.SharedMaterial;
        inited = true;
    }

    protected override void Update()
    {
        if (IsAlive(waterLight) && IsAlive(waterMaterial))
        {
            waterMaterial.SetVector(WaterLightDirId, new Vector4(waterLight.Forward, 0f));
        }
    }
}
