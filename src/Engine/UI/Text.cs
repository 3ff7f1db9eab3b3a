using Waystone.Engine.Assets;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// Text from a dynamic font: glyphs are rasterized on demand at the size they show on screen (font size
/// times the canvas scale), so they stay crisp; rich-text colour, bold, italic and size tags are read.
/// </summary>
public sealed class Text : TextGraphic
{
    private readonly List<FontAtlas> _atlases = new();
    private readonly List<int> _generations = new();
    private float _scale = 1f;
    private bool _requested;

    public override Texture? MainTexture
    {
        get
        {
            var active = ActiveFont;
            return active is null ? null : AtlasFor(active, FontSize, out _).Texture;
        }
    }

    internal override void PrepareResources()
    {
        EnsureLayout();
        var scale = CanvasScale();
        if (_requested && scale == _scale && !AnyPending())
        {
            return;
        }

        _scale = scale;
        _requested = true;
        RequestGlyphs(_atlases);
    }

    protected override FontAtlas AtlasFor(Font font, float size, out float unitsPerPixel)
    {
        var pixels = Math.Max(1, (int)MathF.Round(size * _scale));
        var atlas = font.GetAtlas(pixels);
        unitsPerPixel = size / atlas.PixelSize;
        return atlas;
    }

    protected override void OnLayoutChanged() => _requested = false;

    protected override bool NeedsRebuild()
    {
        if (CanvasScale() != _scale)
        {
            _requested = false;
            return true;
        }

        for (var i = 0; i < _atlases.Count; i++)
        {
            if (i >= _generations.Count || _generations[i] != _atlases[i].Generation)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        AddGlyphs(mesh);
        _generations.Clear();
        foreach (var atlas in _atlases)
        {
            _generations.Add(atlas.Generation);
        }
    }

    private bool AnyPending()
    {
        foreach (var atlas in _atlases)
        {
            if (atlas.HasPending)
            {
                return true;
            }
        }

        return false;
    }

    private float CanvasScale() => Canvas?.ScaleFactor ?? 1f;
}
