using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Templates;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>Draws a whole texture (or the part <see cref="UvRect"/> picks) over the rect.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture? texture;
    [SerializeField] private Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Normalized texture coordinates shown, origin bottom-left; may exceed 0..1 to repeat.</summary>
    public Rect UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect != value)
            {
                uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? MainTexture => texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.SetTexture(texture is { IsDestroyed: false } ? texture : null, Material);
        mesh.AddQuad(GetPixelAdjustedRect(), uvRect, Color);
    }
}
