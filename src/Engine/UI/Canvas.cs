using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode drives its own rect to cover the screen
/// (scaled by <see cref="ScaleFactor"/>). Canvases draw in order of camera depth (camera and world modes),
/// then <see cref="SortingOrder"/>, overlay canvases last. A nested canvas draws in its parent's order unless
/// <see cref="OverrideSorting"/> gives it its own place.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float DefaultPlaneDistance = 100f;
    public const float DefaultReferencePixelsPerUnit = 100f;

    [SerializeField] private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? worldCamera;
    [SerializeField] private float planeDistance = DefaultPlaneDistance;
    [SerializeField] private int sortingOrder;
    [SerializeField] private bool overrideSorting;
    [SerializeField] private float referencePixelsPerUnit = DefaultReferencePixelsPerUnit;
    [SerializeField] private float scaleFactor = 1f;

    public RenderMode RenderMode
    {
        get => RootCanvas is { } root && !ReferenceEquals(root, this) ? root.RenderMode : renderMode;
        set => Set(ref renderMode, value);
    }

    /// <summary>The camera of a camera or world-space canvas; a camera canvas without one draws as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            if (!ReferenceEquals(worldCamera, value))
            {
                worldCamera = value;
                Context.NoteHierarchyChanged();
            }
        }
    }

    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => Set(ref sortingOrder, value);
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set => Set(ref overrideSorting, value);
    }

    public float ReferencePixelsPerUnit
    {
        get => referencePixelsPerUnit;
        set => referencePixelsPerUnit = value;
    }

    /// <summary>UI units to screen pixels for a screen-space root canvas (set by a canvas scaler).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.scaleFactor;
        set
        {
            value = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
            if (scaleFactor != value)
            {
                scaleFactor = value;
                Context.UI.NoteVisualChange();
            }
        }
    }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent)
            {
                canvas = parent;
            }

            return canvas;
        }
    }

    /// <summary>The camera whose view pointer events are seen through; null for overlay drawing.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => EngineObject.IsAlive(root.worldCamera) && root.worldCamera.IsActiveAndEnabled ? root.worldCamera : null,
                _ => EngineObject.IsAlive(root.worldCamera) ? root.worldCamera : Context.Cameras.Main,
            };
        }
    }

    /// <summary>Has a draw list of its own: a root canvas or a nested one that overrides sorting.</summary>
    internal bool HasOwnDrawList => IsRootCanvas || overrideSorting;

    private Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas is not null && canvas.IsActiveAndEnabled)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>Places a screen-space root canvas over the screen (overlay) or in front of its camera.</summary>
    internal void UpdateRootTransform()
    {
        if (!IsRootCanvas)
        {
            return;
        }

        var mode = renderMode;
        var camera = EventCamera;
        if (mode == RenderMode.WorldSpace)
        {
            return;
        }

        var screen = Context.Screen;
        var rect = RectTransform;
        var size = new Vector2(screen.Width, screen.Height) / scaleFactor;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        if (mode == RenderMode.ScreenSpaceOverlay || camera is null)
        {
            rect.LocalRotation = Quaternion.Identity;
            rect.LocalScale = new Vector3(scaleFactor, scaleFactor, scaleFactor);
            rect.Position = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
            return;
        }

        // The plane at the plane distance that exactly fills the camera's view.
        var viewHeight = camera.Orthographic
            ? camera.OrthographicSize * 2f
            : 2f * planeDistance * MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        var pixels = camera.PixelRect;
        var scale = pixels.Height > 0f ? viewHeight / pixels.Height * scaleFactor : 1f;
        var cameraTransform = camera.Transform;
        rect.SizeDelta = new Vector2(pixels.Width, pixels.Height) / scaleFactor;
        rect.LocalRotation = cameraTransform.Rotation;
        rect.LocalScale = new Vector3(scale, scale, scale);
        rect.Position = cameraTransform.Position + (cameraTransform.Forward * planeDistance);
    }

    protected override void OnEnable()
    {
        Context.UI.AddCanvas(this);
        Context.NoteHierarchyChanged();
    }

    protected override void OnDisable()
    {
        Context.UI.RemoveCanvas(this);
        Context.NoteHierarchyChanged();
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Context.NoteHierarchyChanged();
        }
    }
}
