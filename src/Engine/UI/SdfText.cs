using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI.Rendering;
using Waystone.Engine.UI.Typography;

namespace Waystone.Engine.UI;

/// <summary>
/// Scalable text drawn from signed distance fields: one atlas per font, sampled at
/// <see cref="Assets.Font.SdfSampleSize"/> and scaled to any size, with an outline. Besides the rich-text tags
/// of <see cref="Text"/> it reads &lt;link="id"&gt; tags (hit-tested with <see cref="TextGraphic.FindIntersectingLink"/>)
/// and &lt;sprite&gt; tags drawn from <see cref="SpriteAsset"/>.
/// </summary>
public sealed class SdfText : TextGraphic
{
    public const string ShaderName = "UI/SDF";
    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string OutlineColorProperty = "_OutlineColor";

    [SerializeField] private float outlineWidth;
    [SerializeField] private Color outlineColor = Color.Black;
    [SerializeField] private SpriteAtlas? spriteAsset;

    private readonly List<FontAtlas> _atlases = new();
    private int _generation = -1;
    private bool _requested;

    /// <summary>0 (none) to 1 (as wide as the distance field reaches).</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set
        {
            value = Mathx.Clamp01(value);
            if (outlineWidth != value)
            {
                outlineWidth = value;
                SetVerticesDirty();
            }
        }
    }

    public Color OutlineColor
    {
        get => outlineColor;
        set
        {
            if (outlineColor != value)
            {
                outlineColor = value;
                SetVerticesDirty();
            }
        }
    }

    public SpriteAtlas? SpriteAsset
    {
        get => spriteAsset;
        set
        {
            if (!ReferenceEquals(spriteAsset, value))
            {
                spriteAsset = value;
                MarkTextDirty();
            }
        }
    }

    public override Texture? MainTexture => ActiveFont?.SdfAtlas.Texture;

    protected override SpriteAtlas? SpriteAtlas => EngineObject.IsAlive(spriteAsset) ? spriteAsset : null;

    protected override bool ParsesLinksAndSprites => true;

    protected override Material? GlyphMaterial => Material ?? Context.UI.GetSdfMaterial(outlineWidth, outlineColor);

    internal override void PrepareResources()
    {
        EnsureLayout();
        if (_requested && !(ActiveFont?.SdfAtlas.HasPending ?? false))
        {
            return;
        }

        _requested = true;
        RequestGlyphs(_atlases);
    }

    protected override FontAtlas AtlasFor(Font font, float size, out float unitsPerPixel)
    {
        unitsPerPixel = size / Assets.Font.SdfSampleSize;
        return font.SdfAtlas;
    }

    protected override void OnLayoutChanged() => _requested = false;

    protected override bool NeedsRebuild() => ActiveFont is { } f && f.SdfAtlas.Generation != _generation;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        AddGlyphs(mesh);
        _generation = ActiveFont?.SdfAtlas.Generation ?? -1;
    }

    private protected override void AddSprite(UIMesh mesh, in CharacterInfo character, Color32 color)
    {
        var sprite = SpriteAtlas?.GetSprite(character.SpriteIndex);
        if (sprite is null)
        {
            return;
        }

        // Sprites keep their own colours; only the text's alpha applies.
        mesh.SetTexture(sprite.Texture, null);
        var box = Rect.MinMaxRect(character.BottomLeft.X, character.BottomLeft.Y, character.TopRight.X, character.TopRight.Y);
        mesh.AddQuad(box, sprite.UvRect, new Color32(255, 255, 255, color.A));
    }
}
