using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Rendering;

/// <summary>
/// A view into the scene. Cameras render in ascending <see cref="Depth"/>; each clears its viewport as
/// <see cref="ClearFlags"/> says and draws the layers in <see cref="CullingMask"/>. The camera looks along
/// its transform's +Z; screen coordinates are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    public const int EverythingMask = -1;

    [SerializeField] private float depth;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [SerializeField] private int cullingMask = EverythingMask;
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private Rect rect = new(0f, 0f, 1f, 1f);
    private Matrix4x4? _worldToCameraOverride;

    /// <summary>The enabled camera tagged "MainCamera" of the current context (static style).</summary>
    public static Camera? Main => EngineContext.Current.Cameras.Main;

    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Bit i set: layer i is drawn.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the viewport's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-5f, 179f);
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    /// <summary>The viewport in normalized screen coordinates (0..1, origin bottom-left).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>The viewport in pixels, clipped to the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = Context.Screen;
            var xMin = Mathx.Clamp01(rect.XMin) * screen.Width;
            var yMin = Mathx.Clamp01(rect.YMin) * screen.Height;
            var xMax = Mathx.Clamp01(rect.XMax) * screen.Width;
            var yMax = Mathx.Clamp01(rect.YMax) * screen.Height;
            return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }

    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0f ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>World to view space (left-handed, +Z ahead); settable to override the transform's view.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCameraOverride is { } overridden)
            {
                return overridden;
            }

            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }

        set => _worldToCameraOverride = value;
    }

    /// <summary>View to clip space; depth maps to 0..1.</summary>
    public Matrix4x4 ProjectionMatrix =>
        orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(orthographicSize * 2f * Aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * Mathx.Deg2Rad, Aspect, nearClipPlane, farClipPlane);

    /// <summary>Hands the view back to the transform after <see cref="WorldToCameraMatrix"/> was set.</summary>
    public void ResetWorldToCameraMatrix() => _worldToCameraOverride = null;

    /// <summary>True when the camera draws layer <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Pixels from the bottom-left corner; z is the distance ahead of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        if (clip.W == 0f)
        {
            return new Vector3(float.NaN, float.NaN, view.Z);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var pixels = PixelRect;
        return new Vector3(pixels.X + ((ndc.X + 1f) * 0.5f * pixels.Width), pixels.Y + ((ndc.Y + 1f) * 0.5f * pixels.Height), view.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        var cameraToWorld = CameraToWorld();
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, cameraToWorld));
        var along = Vector3.Dot(ray.Direction, forward);

        // The ray starts on the near plane; measure the requested depth from the camera's own plane.
        var originDepth = Vector3.Dot(ray.Origin - cameraToWorld.Translation, forward);
        return along == 0f ? ray.Origin : ray.GetPoint((screenPoint.Z - originDepth) / along);
    }

    /// <summary>The ray from the camera through pixel <paramref name="screenPoint"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var pixels = PixelRect;
        var ndc = new Vector2(
            pixels.Width > 0f ? (((screenPoint.X - pixels.X) / pixels.Width) * 2f) - 1f : 0f,
            pixels.Height > 0f ? (((screenPoint.Y - pixels.Y) / pixels.Height) * 2f) - 1f : 0f);
        var inverseProjection = Matrix4x4.Invert(ProjectionMatrix, out var ip) ? ip : Matrix4x4.Identity;
        var cameraToWorld = CameraToWorld();
        var nearView = Unproject(new Vector4(ndc, 0f, 1f), inverseProjection);
        var farView = Unproject(new Vector4(ndc, 1f, 1f), inverseProjection);
        var nearWorld = Vector3.Transform(nearView, cameraToWorld);
        var farWorld = Vector3.Transform(farView, cameraToWorld);
        return new Ray(nearWorld, farWorld - nearWorld);
    }

    protected override void OnEnable() => Context.Cameras.Add(this);

    protected override void OnDisable() => Context.Cameras.Remove(this);

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverseProjection)
    {
        var v = Vector4.Transform(clip, inverseProjection);
        return v.W == 0f ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    private Matrix4x4 CameraToWorld() => Matrix4x4.Invert(WorldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;
}
