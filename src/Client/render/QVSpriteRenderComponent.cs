using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// A bar drawn in the world from three sprites of one atlas (fill, back, fading fill): the shader cuts each out of
/// the atlas by its offset and fills up to <see cref="percent"/>. Values go on the renderer's own material, or
/// through one property block shared by every bar when <see cref="useMaterialProperty"/> is off.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("QVSpriteRenderComponent")]
public sealed class QVSpriteRenderComponent : Behaviour
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int OffsetId = Shader.PropertyToID("_Offset");
    public static readonly int OffsetBackId = Shader.PropertyToID("_OffsetBack");
    public static readonly int OffsetFadeId = Shader.PropertyToID("_OffsetFade");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int PercentId = Shader.PropertyToID("_Percent");

    /// <summary>The shader's fill edge sits at percent - this.</summary>
    public const float PercentBias = 0.5f;

    [ScriptMember]
    public Sprite? sprite;

    [ScriptMember]
    public Sprite? spriteBack;

    [ScriptMember]
    public Sprite? spriteFade;

    [ScriptMember]
    public Color color = Color.White;

    [ScriptMember]
    public float percent = 1f;

    public Renderer? render;
    public Material? material;

    [ScriptMember]
    public Vector4 offset;

    [ScriptMember]
    public Vector4 offsetBack;

    [ScriptMember]
    public Vector4 offsetFade;

    /// <summary>Values on each bar's own material (true) or through the shared property block.</summary>
    public static bool useMaterialProperty
    {
        get => ClientServices.Current.SpriteBarsOwnMaterial;
        set => ClientServices.Current.SpriteBarsOwnMaterial = value;
    }

    /// <summary>The sprite's rectangle in its texture, as fractions: (x, y, width, height).</summary>
    public static Vector4 OffsetOf(Sprite? s)
    {
        if (!IsAlive(s) || s.Texture.Width <= 0 || s.Texture.Height <= 0)
        {
            return Vector4.Zero;
        }

        var (w, h) = ((float)s.Texture.Width, (float)s.Texture.Height);
        var rect = s.Rect;
        return new Vector4(rect.X / w, rect.Y / h, rect.Width / w, rect.Height / h);
    }

    [ScriptMember]
    public void InitOffset()
    {
        offset = OffsetOf(sprite);
        offsetBack = OffsetOf(spriteBack);
        if (IsAlive(spriteFade))
        {
            offsetFade = OffsetOf(spriteFade);
        }
    }

    /// <summary>Changes the fill; a change no bigger than the smallest float changes nothing.</summary>
    [ScriptMember]
    public void SetPercent(float p)
    {
        if (MathF.Abs(p - percent) <= float.Epsilon)
        {
            return;
        }

        percent = p;
        ApplyProperty();
    }

    [ScriptMember]
    public void SetColor(Color c)
    {
        color = c;
        ApplyProperty();
    }

    /// <summary>Puts the texture, the offsets, the colour and the fill on the bar.</summary>
    [ScriptMember]
    public void Apply()
    {
        if (useMaterialProperty)
        {
            if (!IsAlive(material))
            {
                return;
            }

            material.SetTexture(MainTexId, IsAlive(sprite) ? sprite.Texture : null);
            material.SetVector(OffsetId, offset);
            material.SetVector(OffsetBackId, offsetBack);
            if (IsAlive(spriteFade))
            {
                material.SetVector(OffsetFadeId, offsetFade);
            }

            ApplyProperty();
            return;
        }

        FillBlock();
    }

    /// <summary>Puts the colour and the fill on the bar.</summary>
    [ScriptMember]
    public void ApplyProperty()
    {
        if (useMaterialProperty)
        {
            if (IsAlive(material))
            {
                material.SetColor(ColorId, color);
                material.SetFloat(PercentId, percent - PercentBias);
            }

            return;
        }

        FillBlock();
    }

    protected override void OnEnable() => Begin();

    protected override void Start() => Begin();

    /// <summary>The renderer's own copy of the material goes with the bar.</summary>
    protected override void OnDestroy()
    {
        if (IsAlive(material))
        {
            DestroyImmediate(material);
        }

        material = null;
    }

    private void Begin()
    {
        render ??= GetComponent<Renderer>();
        if (!IsAlive(render))
        {
            return;
        }

        if (useMaterialProperty && !IsAlive(material))
        {
            material = render.Material;
        }

        InitOffset();
        Apply();
    }

    private void FillBlock()
    {
        if (!IsAlive(render))
        {
            return;
        }

        var block = ClientServices.Of(Context).SpriteBarBlock;
        block.Clear();
        block.SetTexture(MainTexId, IsAlive(sprite) ? sprite.Texture : null);
        block.SetColor(ColorId, color);
        block.SetFloat(PercentId, percent - PercentBias);
        block.SetVector(OffsetId, offset);
        block.SetVector(OffsetBackId, offsetBack);
        if (IsAlive(spriteFade))
        {
            block.SetVector(OffsetFadeId, offsetFade);
        }

        render.SetPropertyBlock(block);
    }
}
