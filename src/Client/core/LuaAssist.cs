using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>Position helpers for scripts that hand vectors over as separate numbers (several results each).</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("LuaAssist")]
public static class LuaAssist
{
    /// <summary>Below this length <see cref="GetNormalized"/> gives the zero vector.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary>The last camera target of <see cref="SetMainCameraPos"/>.</summary>
    [ScriptMember]
    public static Vector3 vp;

    /// <summary>The last input of <see cref="GetNormalized"/>.</summary>
    [ScriptMember]
    public static Vector3 nomalizedVector;

    [ScriptMember]
    public static void SetTransformPos(Transform? t, float x, float y, float z)
    {
        if (EngineObject.IsAlive(t))
        {
            t.Position = new Vector3(x, y, z);
        }
    }

    [ScriptMember]
    public static void GetTransformPos(Transform? t, out float x, out float y, out float z) =>
        Split(EngineObject.IsAlive(t) ? t.Position : Vector3.Zero, out x, out y, out z);

    [ScriptMember]
    public static void SetTransformLocalPos(Transform? t, float x, float y, float z)
    {
        if (EngineObject.IsAlive(t))
        {
            t.LocalPosition = new Vector3(x, y, z);
        }
    }

    [ScriptMember]
    public static void GetTransformLocalPos(Transform? t, out float x, out float y, out float z) =>
        Split(EngineObject.IsAlive(t) ? t.LocalPosition : Vector3.Zero, out x, out y, out z);

    [ScriptMember]
    public static void SetAnchoredPosition(RectTransform? t, float x, float y)
    {
        if (EngineObject.IsAlive(t))
        {
            t.AnchoredPosition = new Vector2(x, y);
        }
    }

    [ScriptMember]
    public static void GetAnchoredPosition(RectTransform? t, out float x, out float y)
    {
        var p = EngineObject.IsAlive(t) ? t.AnchoredPosition : Vector2.Zero;
        x = p.X;
        y = p.Y;
    }

    /// <summary>Moves the main camera to (x, y, z), or with <paramref name="smooth"/> that fraction <paramref name="lerp"/> of the way there.</summary>
    [ScriptMember]
    public static void SetMainCameraPos(float x, float y, float z, float lerp, bool smooth)
    {
        vp = new Vector3(x, y, z);
        if (EngineContext.Current.Cameras.Main is not { } camera)
        {
            return;
        }

        var t = camera.Transform;
        t.Position = smooth ? Vector3.Lerp(t.Position, vp, lerp) : vp;
    }

    [ScriptMember]
    public static void GetMainCameraPos(out float x, out float y, out float z) =>
        Split(EngineContext.Current.Cameras.Main?.Transform.Position ?? Vector3.Zero, out x, out y, out z);

    /// <summary>The unit vector of (x, y, z); the zero vector when its length is below <see cref="NormalizeEpsilon"/>.</summary>
    [ScriptMember]
    public static void GetNormalized(float x, float y, float z, out float nx, out float ny, out float nz)
    {
        nomalizedVector = new Vector3(x, y, z);
        var length = nomalizedVector.Length();
        Split(length < NormalizeEpsilon ? Vector3.Zero : nomalizedVector / length, out nx, out ny, out nz);
    }

    /// <summary>The world position of a grid cell's centre; 0, 0, 0 without a cell.</summary>
    [ScriptMember]
    public static void GetMapGridPosition(MapGridItem? item, out float x, out float y, out float z) =>
        Split(item?.Position ?? Vector3.Zero, out x, out y, out z);

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
