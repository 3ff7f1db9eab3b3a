using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// Draws a sprite (or plain colour without one) as a simple, sliced, tiled or filled image. Borders and
/// tiles are measured in UI units: sprite pixels over (sprite pixels per unit / canvas reference pixels per unit
/// times <see cref="PixelsPerUnitMultiplier"/>).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>A tiled image draws at most this many tiles; a tiny sprite on a huge rect must not hang the frame.</summary>
    public const int MaxTiles = 16384;

    [SerializeField] private Sprite? sprite;
    [SerializeField] private ImageType type = ImageType.Simple;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private bool fillCenter = true;
    [SerializeField] private FillMethod fillMethod = FillMethod.Radial360;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private bool fillClockwise = true;
    [SerializeField] private int fillOrigin;
    [SerializeField] private float pixelsPerUnitMultiplier = 1f;

    private Sprite? _overrideSprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (!ReferenceEquals(sprite, value))
            {
                sprite = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (!ReferenceEquals(_overrideSprite, value))
            {
                _overrideSprite = value;
                SetAllDirty();
            }
        }
    }

    public Sprite? ActiveSprite => EngineObject.IsAlive(_overrideSprite) ? _overrideSprite : EngineObject.IsAlive(sprite) ? sprite : null;

    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    public bool FillCenter
    {
        get => fillCenter;
        set => Set(ref fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, Mathx.Clamp01(value));
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set => Set(ref fillOrigin, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set => Set(ref pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var active = ActiveSprite;
            var reference = Canvas?.ReferencePixelsPerUnit ?? Canvas.DefaultReferencePixelsPerUnit;
            return (active?.PixelsPerUnit ?? Assets.Sprite.DefaultPixelsPerUnit) / reference * pixelsPerUnitMultiplier;
        }
    }

    public float MinWidth => 0f;

    public float PreferredWidth => ActiveSprite is { } s ? (type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) : s.Rect.Width) / PixelsPerUnit : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => ActiveSprite is { } s ? (type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) : s.Rect.Height) / PixelsPerUnit : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rect to the sprite's pixels at the current pixels per unit.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s)
        {
            RectTransform.AnchorMax = RectTransform.AnchorMin;
            RectTransform.SizeDelta = s.Rect.Size / PixelsPerUnit;
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var active = ActiveSprite;
        mesh.SetTexture(active?.Texture, Material);
        var rect = GetPixelAdjustedRect();
        Color32 c = Color;
        var uv = active?.UvRect ?? new Rect(0f, 0f, 1f, 1f);
        if (active is null)
        {
            if (type == ImageType.Filled)
            {
                AddFilled(mesh, rect, uv, c);
            }
            else
            {
                mesh.AddQuad(rect, uv, c);
            }

            return;
        }

        switch (type)
        {
            case ImageType.Sliced when active.HasBorder:
                AddSliced(mesh, active, rect, c, fillCenter);
                break;
            case ImageType.Tiled:
                AddTiled(mesh, active, rect, c);
                break;
            case ImageType.Filled:
                AddFilled(mesh, preserveAspect ? AspectRect(active, rect) : rect, uv, c);
                break;
            default:
                mesh.AddQuad(preserveAspect ? AspectRect(active, rect) : rect, uv, c);
                break;
        }
    }

    private static Rect AspectRect(Sprite sprite, Rect rect)
    {
        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - width) * 0.5f), rect.Y, width, rect.Height);
        }

        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - height) * 0.5f), rect.Width, height);
    }

    private void AddSliced(UIMesh mesh, Sprite active, Rect rect, Color32 c, bool includeCentre)
    {
        var ppu = PixelsPerUnit;
        var border = active.Border / ppu;

        // A rect smaller than its borders shrinks them in proportion, so the corners never overlap.
        var sx = border.X + border.Z > rect.Width && border.X + border.Z > 0f ? rect.Width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > rect.Height && border.Y + border.W > 0f ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> x = [rect.XMin, rect.XMin + (border.X * sx), rect.XMax - (border.Z * sx), rect.XMax];
        Span<float> y = [rect.YMin, rect.YMin + (border.Y * sy), rect.YMax - (border.W * sy), rect.YMax];
        var texture = active.Texture;
        var r = active.Rect;
        Span<float> u = [r.XMin / texture.Width, (r.XMin + active.Border.X) / texture.Width, (r.XMax - active.Border.Z) / texture.Width, r.XMax / texture.Width];
        Span<float> v = [r.YMin / texture.Height, (r.YMin + active.Border.Y) / texture.Height, (r.YMax - active.Border.W) / texture.Height, r.YMax / texture.Height];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !includeCentre) || x[i + 1] <= x[i] || y[j + 1] <= y[j])
                {
                    continue;
                }

                mesh.AddQuad(Rect.MinMaxRect(x[i], y[j], x[i + 1], y[j + 1]), Rect.MinMaxRect(u[i], v[j], u[i + 1], v[j + 1]), c);
            }
        }
    }

    private void AddTiled(UIMesh mesh, Sprite active, Rect rect, Color32 c)
    {
        var ppu = PixelsPerUnit;
        var texture = active.Texture;
        var r = active.Rect;
        var border = active.Border;
        var inner = Rect.MinMaxRect(r.XMin + border.X, r.YMin + border.Y, r.XMax - border.Z, r.YMax - border.W);
        var innerUv = Rect.MinMaxRect(inner.XMin / texture.Width, inner.YMin / texture.Height, inner.XMax / texture.Width, inner.YMax / texture.Height);
        var edge = border / ppu;
        var area = Rect.MinMaxRect(rect.XMin + edge.X, rect.YMin + edge.Y, rect.XMax - edge.Z, rect.YMax - edge.W);
        if (active.HasBorder)
        {
            // Borders as nine-slice edges and corners; the tiles take the centre's place.
            AddSliced(mesh, active, rect, c, includeCentre: false);
            if (!fillCenter)
            {
                return;
            }
        }

        var tileWidth = inner.Width / ppu;
        var tileHeight = inner.Height / ppu;
        if (tileWidth <= 0f || tileHeight <= 0f || area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        var columns = (int)MathF.Ceiling(area.Width / tileWidth);
        var rows = (int)MathF.Ceiling(area.Height / tileHeight);
        if ((long)columns * rows > MaxTiles)
        {
            mesh.AddQuad(area, innerUv, c);
            return;
        }

        for (var j = 0; j < rows; j++)
        {
            var y0 = area.YMin + (j * tileHeight);
            var y1 = MathF.Min(y0 + tileHeight, area.YMax);
            var vFraction = (y1 - y0) / tileHeight;
            for (var i = 0; i < columns; i++)
            {
                var x0 = area.XMin + (i * tileWidth);
                var x1 = MathF.Min(x0 + tileWidth, area.XMax);
                var uFraction = (x1 - x0) / tileWidth;
                var uv = new Rect(innerUv.X, innerUv.Y, innerUv.Width * uFraction, innerUv.Height * vFraction);
                mesh.AddQuad(Rect.MinMaxRect(x0, y0, x1, y1), uv, c);
            }
        }
    }

    private void AddFilled(UIMesh mesh, Rect rect, Rect uv, Color32 c)
    {
        if (fillAmount <= 0f)
        {
            return;
        }

        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var width = rect.Width * fillAmount;
                var uWidth = uv.Width * fillAmount;
                if (fillOrigin == 1)
                {
                    mesh.AddQuad(new Rect(rect.XMax - width, rect.Y, width, rect.Height), new Rect(uv.XMax - uWidth, uv.Y, uWidth, uv.Height), c);
                }
                else
                {
                    mesh.AddQuad(new Rect(rect.X, rect.Y, width, rect.Height), new Rect(uv.X, uv.Y, uWidth, uv.Height), c);
                }

                return;
            }

            case FillMethod.Vertical:
            {
                var height = rect.Height * fillAmount;
                var vHeight = uv.Height * fillAmount;
                if (fillOrigin == 1)
                {
                    mesh.AddQuad(new Rect(rect.X, rect.YMax - height, rect.Width, height), new Rect(uv.X, uv.YMax - vHeight, uv.Width, vHeight), c);
                }
                else
                {
                    mesh.AddQuad(new Rect(rect.X, rect.Y, rect.Width, height), new Rect(uv.X, uv.Y, uv.Width, vHeight), c);
                }

                return;
            }

            default:
                if (fillAmount >= 1f)
                {
                    mesh.AddQuad(rect, uv, c);
                    return;
                }

                RadialFill.Add(mesh, rect, uv, fillMethod, fillOrigin, fillClockwise, fillAmount, c);
                return;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetAllDirty();
        }
    }
}
