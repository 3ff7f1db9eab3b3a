using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Rendering;

/// <summary>
/// A view into the scene. Cameras render in ascending <see cref="Depth"/> into their target (the screen, a
/// <see cref="TargetTexture"/>, or the colour and depth parts of two textures); each clears its viewport as
/// <see cref="ClearFlags"/> says and draws the layers in <see cref="CullingMask"/>, running its command
/// buffers at their events. The camera looks along its transform's +Z; screen coordinates are pixels of
/// the target from the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    public const int EverythingMask = -1;

    private const int EventSlots = (int)CameraEvent.AfterEverything + 1;

    // Engine depth runs 0..1; GL clip depth runs -1..1: z' = 2z - w.
    private static readonly Matrix4x4 s_toGlClip = new(1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, 0f, -1f, 1f);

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
    [SerializeField] private RenderTexture? targetTexture;
    private readonly List<CommandBuffer>?[] _commandBuffers = new List<CommandBuffer>?[EventSlots];
    private readonly List<ICameraRenderCallback> _callbacks = new();
    private int _callbacksVersion = -1;
    private Matrix4x4? _worldToCameraOverride;
    private Matrix4x4? _projectionOverride;
    private float? _aspectOverride;
    private RenderTexture? _bufferColor;
    private RenderTexture? _bufferDepth;
    private bool _usesBuffers;

    /// <summary>The enabled camera tagged "MainCamera" of the current context (static style).</summary>
    public static Camera? Main => EngineContext.Current.Cameras.Main;

    /// <summary>The camera being rendered now in the current context, or null (static style).</summary>
    public static Camera? Current => EngineContext.Current.Rendering.CurrentCamera;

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

    /// <summary>The viewport in normalized target coordinates (0..1, origin bottom-left).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>Kept for code that sets it; targets are eight-bit unless a float texture is the target.</summary>
    public bool AllowHdr { get; set; } = true;

    /// <summary>Kept for code that sets it; nothing is multisampled.</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Kept for code that sets it; only frustum culling is done.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    public bool AllowDynamicResolution { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The texture the camera draws into; null is the screen. Setting it drops target buffers.</summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set
        {
            ClearBuffers();
            if (ReferenceEquals(targetTexture, value))
            {
                return;
            }

            targetTexture?.RemoveTargetOf(this);
            targetTexture = value;
            value?.AddTargetOf(this);
        }
    }

    /// <summary>The colour target of this frame: the target texture, or the colour buffer of <see cref="SetTargetBuffers"/>.</summary>
    public RenderTexture? ColorTarget => _usesBuffers ? _bufferColor : targetTexture;

    /// <summary>The depth target: the depth buffer of <see cref="SetTargetBuffers"/>, else the colour target's own depth.</summary>
    public RenderTexture? DepthTarget => _usesBuffers ? _bufferDepth : targetTexture;

    /// <summary>Width of what the camera draws into, in pixels.</summary>
    public int TargetWidth => ColorTarget?.Width ?? DepthTarget?.Width ?? Context.Screen.Width;

    public int TargetHeight => ColorTarget?.Height ?? DepthTarget?.Height ?? Context.Screen.Height;

    /// <summary>The viewport in pixels of the target, clipped to it.</summary>
    public Rect PixelRect
    {
        get
        {
            var width = TargetWidth;
            var height = TargetHeight;
            var xMin = Mathx.Clamp01(rect.XMin) * width;
            var yMin = Mathx.Clamp01(rect.YMin) * height;
            var xMax = Mathx.Clamp01(rect.XMax) * width;
            var yMax = Mathx.Clamp01(rect.YMax) * height;
            return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport; settable until <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get
        {
            if (_aspectOverride is { } aspect)
            {
                return aspect;
            }

            var pixels = PixelRect;
            return pixels.Height > 0f ? pixels.Width / pixels.Height : 1f;
        }

        set => _aspectOverride = value > 0f ? value : null;
    }

    /// <summary>World to view space (left-handed, +Z ahead); settable to override the transform's view.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            return _worldToCameraOverride ?? TransformWorldToCameraMatrix;
        }

        set => _worldToCameraOverride = value;
    }

    /// <summary>The view the transform gives (its position and rotation, not its scale), whatever override is set.</summary>
    public Matrix4x4 TransformWorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public bool HasWorldToCameraOverride => _worldToCameraOverride is not null;

    public Matrix4x4 CameraToWorldMatrix => MatrixMath.InverseOrIdentity(WorldToCameraMatrix);

    /// <summary>View to clip space with depth 0..1; settable until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projectionOverride ?? (orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(orthographicSize * 2f * Aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * Mathx.Deg2Rad, Aspect, nearClipPlane, farClipPlane));
        set => _projectionOverride = value;
    }

    /// <summary>The shader that draws every object instead of its own, or null.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that picks the replacement's passes per object; empty: every pass for every object.</summary>
    public string ReplacementTag { get; private set; } = string.Empty;

    /// <summary>Command buffers attached, over all events.</summary>
    public int CommandBufferCount
    {
        get
        {
            var count = 0;
            foreach (var list in _commandBuffers)
            {
                count += list?.Count ?? 0;
            }

            return count;
        }
    }

    /// <summary>GL clip space (depth -1..1) from engine clip space.</summary>
    public static Matrix4x4 ToGlProjection(in Matrix4x4 projection) => projection * s_toGlClip;

    /// <summary>Hands the view back to the transform after <see cref="WorldToCameraMatrix"/> was set.</summary>
    public void ResetWorldToCameraMatrix() => _worldToCameraOverride = null;

    public void ResetProjectionMatrix() => _projectionOverride = null;

    public void ResetAspect() => _aspectOverride = null;

    /// <summary>Draws into the colour part of one texture and the depth part of another.</summary>
    public void SetTargetBuffers(RenderBuffer color, RenderBuffer depthBuffer)
    {
        ClearBuffers();
        targetTexture?.RemoveTargetOf(this);
        targetTexture = null;
        _bufferColor = color.Texture;
        _bufferDepth = depthBuffer.Texture;
        _usesBuffers = true;
        _bufferColor?.AddTargetOf(this);
        _bufferDepth?.AddTargetOf(this);
    }

    public void SetReplacementShader(Shader? shader, string replacementTag)
    {
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? string.Empty;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = string.Empty;
    }

    /// <summary>Runs <paramref name="buffer"/> at <paramref name="cameraEvent"/> every time the camera renders.</summary>
    public void AddCommandBuffer(CameraEvent cameraEvent, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var list = _commandBuffers[Slot(cameraEvent)] ??= new List<CommandBuffer>();
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent cameraEvent, CommandBuffer buffer) => _commandBuffers[Slot(cameraEvent)]?.Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent cameraEvent) => _commandBuffers[Slot(cameraEvent)]?.Clear();

    public void RemoveAllCommandBuffers()
    {
        foreach (var list in _commandBuffers)
        {
            list?.Clear();
        }
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent cameraEvent) => _commandBuffers[Slot(cameraEvent)]?.ToArray() ?? [];

    /// <summary>Renders the camera once, now, into its target (outside the frame's camera pass too).</summary>
    public void Render() => Context.Rendering.RenderCamera(this);

    /// <summary>True when the camera draws layer <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Pixels from the bottom-left corner; z is the distance ahead of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var viewport = WorldToViewportPoint(worldPoint);
        return ViewportToScreenPoint(viewport);
    }

    /// <summary>Normalized viewport coordinates (0..1 inside the view); z is the distance ahead in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var view = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        if (clip.W == 0f)
        {
            return new Vector3(float.NaN, float.NaN, view.Z);
        }

        return new Vector3(((clip.X / clip.W) + 1f) * 0.5f, ((clip.Y / clip.W) + 1f) * 0.5f, view.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.X + (viewportPoint.X * pixels.Width), pixels.Y + (viewportPoint.Y * pixels.Height), viewportPoint.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screenPoint)
    {
        var pixels = PixelRect;
        return new Vector3(
            pixels.Width > 0f ? (screenPoint.X - pixels.X) / pixels.Width : 0f,
            pixels.Height > 0f ? (screenPoint.Y - pixels.Y) / pixels.Height : 0f,
            screenPoint.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ViewportToWorldPoint(ScreenToViewportPoint(screenPoint));

    /// <summary>The world point at viewport (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var ray = ViewportPointToRay(new Vector2(viewportPoint.X, viewportPoint.Y));
        var cameraToWorld = CameraToWorldMatrix;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, cameraToWorld));
        var along = Vector3.Dot(ray.Direction, forward);

        // The ray starts on the near plane; measure the requested depth from the camera's own plane.
        var originDepth = Vector3.Dot(ray.Origin - cameraToWorld.Translation, forward);
        return along == 0f ? ray.Origin : ray.GetPoint((viewportPoint.Z - originDepth) / along);
    }

    /// <summary>The ray from the camera through pixel <paramref name="screenPoint"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var viewport = ScreenToViewportPoint(new Vector3(screenPoint, 0f));
        return ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
    }

    /// <summary>The ray from the near plane through viewport point (x, y).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        var ndc = new Vector2((viewportPoint.X * 2f) - 1f, (viewportPoint.Y * 2f) - 1f);
        var inverseProjection = MatrixMath.InverseOrIdentity(ProjectionMatrix);
        var cameraToWorld = CameraToWorldMatrix;
        var nearView = MatrixMath.MultiplyPoint(inverseProjection, new Vector3(ndc, 0f));
        var farView = MatrixMath.MultiplyPoint(inverseProjection, new Vector3(ndc, 1f));
        var nearWorld = Vector3.Transform(nearView, cameraToWorld);
        var farWorld = Vector3.Transform(farView, cameraToWorld);
        return new Ray(nearWorld, farWorld - nearWorld);
    }

    internal List<CommandBuffer>? CommandBuffersAt(CameraEvent cameraEvent) => _commandBuffers[(int)cameraEvent];

    /// <summary>The enabled render callbacks on the camera's object, refreshed when the hierarchy changes.</summary>
    internal List<ICameraRenderCallback> Callbacks()
    {
        if (_callbacksVersion != Context.HierarchyVersion)
        {
            _callbacksVersion = Context.HierarchyVersion;
            _callbacks.Clear();
            SceneObject.GetComponents(_callbacks);
        }

        return _callbacks;
    }

    /// <summary>A released texture stops being this camera's target.</summary>
    internal void DetachTarget(RenderTexture texture)
    {
        var detached = false;
        if (ReferenceEquals(targetTexture, texture))
        {
            targetTexture = null;
            detached = true;
        }

        if (ReferenceEquals(_bufferColor, texture))
        {
            _bufferColor = null;
            detached = true;
        }

        if (ReferenceEquals(_bufferDepth, texture))
        {
            _bufferDepth = null;
            detached = true;
        }

        if (_usesBuffers && _bufferColor is null && _bufferDepth is null)
        {
            _usesBuffers = false;
        }

        texture.RemoveTargetOf(this);
        if (detached)
        {
            Context.Log.Warning($"render texture '{texture.Name}' was released while camera '{Name}' drew into it; the camera draws to the screen now.", this);
        }
    }

    protected override void OnEnable()
    {
        // A target set through a template's fields was never registered with its texture.
        targetTexture?.AddTargetOf(this);
        Context.Cameras.Add(this);
    }

    protected override void OnDisable() => Context.Cameras.Remove(this);

    protected override void OnDestroy()
    {
        TargetTexture = null;
    }

    private static int Slot(CameraEvent cameraEvent)
    {
        var slot = (int)cameraEvent;
        return (uint)slot < EventSlots ? slot : throw new ArgumentOutOfRangeException(nameof(cameraEvent), cameraEvent, "Unknown camera event.");
    }

    private void ClearBuffers()
    {
        if (!_usesBuffers)
        {
            return;
        }

        _bufferColor?.RemoveTargetOf(this);
        _bufferDepth?.RemoveTargetOf(this);
        _bufferColor = _bufferDepth = null;
        _usesBuffers = false;
    }
}
