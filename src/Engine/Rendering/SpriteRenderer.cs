/*
 * Turns a sprite and its drawing settings into a cached mesh of one quad or a three by three grid.
 * Property setters go through Set, which only marks the mesh stale; the work waits until
 * RenderMesh is read, where Rebuild fills the vertex builder, copies it into the mesh and puts the
 * sprite's texture into the property block. Several changes between two reads therefore cost one
 * rebuild. The renderer creates the mesh itself and destroys it in OnDestroy.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the object's XY plane (a unit is <see cref="Sprite.PixelsPerUnit"/> pixels),
/// tinted, flipped, or stretched to <see cref="Size"/> with its borders kept; the mesh is rebuilt only
/// when one of those changes.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int s_mainTex = ShaderPropertyIds.Get(Material.MainTextureProperty);

    private readonly StripBuilder _builder = new();
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    private SpriteDrawMode _drawMode;
    private Vector2 _size = Vector2.One;
    private Mesh? _mesh;
    private bool _dirty = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public bool FlipX
    {
        get => _flipX;
        set => Set(ref _flipX, value);
    }

    public bool FlipY
    {
        get => _flipY;
        set => Set(ref _flipY, value);
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set => Set(ref _drawMode, value);
    }

    /// <summary>Size in world units for sliced and tiled drawing.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    internal override Mesh? RenderMesh
    {
        get
        {
            // The texture is checked as well as the sprite because Rebuild reads its size.
            // Returning early leaves the stale flag and the old mesh untouched.
            if (_sprite is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed)
            {
                return null;
            }

            if (_dirty || _mesh is null)
            {
                Rebuild(sprite);
            }

            return _mesh;
        }
    }

    protected override void Awake()
    {
        // A material assigned before waking is kept.
        if (MaterialCount == 0)
        {
            SharedMaterial = Context.Rendering.DefaultSpriteMaterial;
        }
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null)
        {
            Objects.EngineObject.DestroyImmediate(_mesh);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value leaves the mesh valid, so setting the same colour every frame
        // costs no rebuild.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    private void Rebuild(Sprite sprite)
    {
        _dirty = false;
        _mesh ??= new Mesh(Context, Name + " sprite");
        (InternalBlock ??= new MaterialPropertyBlock()).SetTexture(s_mainTex, sprite.Texture);
        _builder.Clear();
        var ppu = sprite.PixelsPerUnit;
        var rect = sprite.Rect;
        // Pixels to world units: a 100 x 50 rect at 100 pixels per unit gives 1 x 0.5.
        var full = new Vector2(rect.Width, rect.Height) / ppu;
        var size = _drawMode == SpriteDrawMode.Simple ? full : _size;
        // The pivot is a fraction of the size, so it lands on the object's origin: pivot (0.5,
        // 0.5) with size (1, 0.5) starts the quad at (-0.5, -0.25).
        var origin = -sprite.Pivot * size;
        var uv = sprite.UvRect;
        Color32 color = _color;

        // Columns and rows of the nine-slice: edges in world units and in texture coordinates.
        var border = sprite.Border / ppu;
        // Without a border, the non-simple modes fall back to a single quad stretched to Size.
        var sliced = _drawMode != SpriteDrawMode.Simple && sprite.HasBorder;
        // Borders keep their own width and the middle takes the rest: width 3 with borders of 0.2
        // gives 0, 0.2, 2.8, 3.
        Span<float> xs = sliced ? [0f, border.X, size.X - border.Z, size.X] : [0f, size.X];
        Span<float> ys = sliced ? [0f, border.Y, size.Y - border.W, size.Y] : [0f, size.Y];
        var bu = sprite.Border / new Vector4(sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.Width, sprite.Texture.Height);
        Span<float> us = sliced ? [uv.XMin, uv.XMin + bu.X, uv.XMax - bu.Z, uv.XMax] : [uv.XMin, uv.XMax];
        Span<float> vs = sliced ? [uv.YMin, uv.YMin + bu.Y, uv.YMax - bu.W, uv.YMax] : [uv.YMin, uv.YMax];
        var columns = xs.Length;
        for (var j = 0; j < ys.Length; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var x = origin.X + xs[i];
                var y = origin.Y + ys[j];
                // Negating a coordinate mirrors the sprite about its pivot while the texture
                // coordinates stay put.
                _builder.Vertex(new Vector3(_flipX ? -x : x, _flipY ? -y : y, 0f), color, new Vector2(us[i], vs[j]));
            }
        }

        for (var j = 0; j + 1 < ys.Length; j++)
        {
            for (var i = 0; i + 1 < columns; i++)
            {
                // Vertices were added row by row, so the one above is a whole row further on: with
                // four columns, cell (1, 1) has a = 5 and uses 5, 9, 10 and 5, 10, 6.
                var a = (j * columns) + i;
                _builder.Triangle(a, a + columns, a + columns + 1);
                _builder.Triangle(a, a + columns + 1, a + 1);
            }
        }

        _builder.Apply(_mesh);
    }
}
