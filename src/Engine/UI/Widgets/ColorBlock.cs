/*
 * Holds the five state tints with a multiplier and a fade time, and picks a tint by state in
 * ForState, which returns the stored colour without applying colorMultiplier.
 */
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Widgets;

/// <summary>The tints of a selectable's states and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock
{
    public const float DefaultFadeDuration = 0.1f;

    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this value: default(ColorBlock) leaves colorMultiplier and fadeDuration at 0.
    /// Each read builds a new struct, so changing the result affects no other user.
    /// </summary>
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = DefaultFadeDuration,
    };

    /// <summary>
    /// A state without an arm here gets normalColor.
    /// </summary>
    public readonly Color ForState(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}
