using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object from the screen size: constant, or so that the
/// reference resolution matches the screen's width, height or a logarithmic blend of the two.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(800f, 600f);

    [SerializeField] private ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float scaleFactor = 1f;
    [SerializeField] private Vector2 referenceResolution = DefaultReferenceResolution;
    [SerializeField] private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float matchWidthOrHeight;

    public ScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set => uiScaleMode = value;
    }

    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value.X > 0f && value.Y > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution must be positive.");
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => screenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Mathx.Clamp01(value);
    }

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return scaleFactor;
        }

        var widthRatio = screenWidth / referenceResolution.X;
        var heightRatio = screenHeight / referenceResolution.Y;
        var factor = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(widthRatio), MathF.Log2(heightRatio), matchWidthOrHeight)),
        };
        return factor > 0f && float.IsFinite(factor) ? factor : 1f;
    }

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace)
        {
            return;
        }

        var screen = Context.Screen;
        canvas.ScaleFactor = ComputeScaleFactor(screen.Width, screen.Height);
    }

    protected override void OnEnable() => Context.UI.AddScaler(this);

    protected override void OnDisable() => Context.UI.RemoveScaler(this);
}
