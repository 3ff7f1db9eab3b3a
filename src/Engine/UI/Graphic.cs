using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its quads in its rect's local space when its vertices
/// are dirty (<see cref="SetVerticesDirty"/>, a size change, a new texture); the canvas places them on screen.
/// A graphic with <see cref="RaycastTarget"/> receives pointer events where its rect is hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;
    [SerializeField] private Material? material;

    private readonly UIMesh _mesh = new();
    private bool _verticesDirty = true;
    private Vector2 _builtSize = new(float.NaN);
    private Color _tint = Color.White;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintElapsed;
    private float _tintDuration;
    private bool _tintIgnoresTimeScale;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The material set on this graphic; null draws with the default UI shader.</summary>
    public Material? Material
    {
        get => material;
        set
        {
            if (!ReferenceEquals(material, value))
            {
                material = value;
                SetVerticesDirty();
            }
        }
    }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Place in its canvas's drawing order; -1 while not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The colour the transitions currently multiply in (cross-fades).</summary>
    public Color Tint => _tint;

    /// <summary>Changes whenever the local mesh is rebuilt.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The texture the graphic's quads sample; null for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    internal UIMesh Mesh => _mesh;

    internal bool IsTinting => _tintDuration > 0f;

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (!IsDestroyed)
        {
            Context.UI.NoteVisualChange();
        }
    }

    /// <summary>Tells the layout system that this graphic's preferred size may have changed.</summary>
    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rect)
        {
            Context.UI.Layout.MarkLayoutForRebuild(rect);
        }
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once when 0).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (_tintTo == target && (_tintDuration > 0f || _tint == target))
        {
            return;
        }

        if (duration <= 0f || !IsActiveAndEnabled)
        {
            _tint = _tintTo = target;
            _tintDuration = 0f;
            SetVerticesDirty();
            return;
        }

        _tintFrom = _tint;
        _tintTo = target;
        _tintElapsed = 0f;
        _tintDuration = duration;
        _tintIgnoresTimeScale = ignoreTimeScale;
        Context.UI.NoteTinting(this);
    }

    /// <summary>A further test after the rect hit: false lets the pointer through.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Rebuilds the local quads if something changed; the canvas calls it before placing them.</summary>
    internal bool EnsureMesh()
    {
        var size = RectTransform.Rect.Size;
        if (!_verticesDirty && size == _builtSize && !NeedsRebuild())
        {
            return false;
        }

        _verticesDirty = false;
        _builtSize = size;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && IsLive(components[i]))
            {
                modifier.ModifyMesh(this, _mesh);
            }
        }

        MeshVersion++;
        return true;
    }

    /// <summary>False when a raycast filter beside the graphic lets the pointer through at <paramref name="screenPoint"/>.</summary>
    internal bool PassesRaycastFilters(Vector2 screenPoint, Camera? eventCamera)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasRaycastFilter filter && IsLive(components[i]) && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.Enabled);

    internal void AdvanceTint(float scaledDelta, float unscaledDelta)
    {
        if (_tintDuration <= 0f)
        {
            return;
        }

        _tintElapsed += _tintIgnoresTimeScale ? unscaledDelta : scaledDelta;
        var t = Mathx.Clamp01(_tintElapsed / _tintDuration);
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f)
        {
            _tintDuration = 0f;
        }

        SetVerticesDirty();
    }

    /// <summary>Makes what the next mesh build needs (glyphs in an atlas) before any mesh of the frame is built.</summary>
    internal virtual void PrepareResources()
    {
    }

    /// <summary>Writes the quads in local space; colours here are the graphic's own (tint and alpha come later).</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh);

    /// <summary>True when the mesh must be rebuilt for a reason the base class cannot see (a glyph atlas that grew).</summary>
    protected virtual bool NeedsRebuild() => false;

    protected override void OnEnable()
    {
        Context.NoteHierarchyChanged();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Context.NoteHierarchyChanged();
        SetLayoutDirty();
    }

    /// <summary>The rect in local space with its corners snapped to whole canvas pixels when asked.</summary>
    protected Rect GetPixelAdjustedRect() => RectTransform.Rect;
}
