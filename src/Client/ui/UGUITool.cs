/*
 * Forwards each script call to one property or event of the widget passed in. The class holds no
 * state, so calls are independent and their order matters only through the widget itself. Getters
 * fall back to a default through null propagation, while setters and listener adders return
 * without effect on a null widget, so a script cannot tell a missing widget from one that holds
 * the default. SetImageType is the one method that checks a value's range; the other setters pass
 * numbers on unchanged, and the two text setters turn a null string into an empty one.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Accessors that let scripts read and write UI widgets without binding every widget member. A missing widget is
/// skipped by the setters and reads as the default (null, false, 0, empty) through the getters.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UGUITool")]
public static class UGUITool
{
    /// <summary>Sets the draw type: 0 simple, 1 sliced, 2 tiled, 3 filled.</summary>
    [ScriptMember]
    public static void SetImageType(Image? image, int type)
    {
        // Tested before the type, so a missing image hides a bad number: with a null image even
        // type 7 returns quietly instead of throwing.
        if (image is null)
        {
            return;
        }

        // The range test relies on Simple to Filled being consecutive values, 0 to 3. Type 3 is
        // cast to Filled; -1 or 4 throws before the assignment happens, so the image keeps its
        // previous type.
        image.Type = type is >= (int)ImageType.Simple and <= (int)ImageType.Filled
            ? (ImageType)type
            : throw new ArgumentOutOfRangeException(nameof(type), type, "An image type is 0 (simple), 1 (sliced), 2 (tiled) or 3 (filled).");
    }

    /// <summary>
    /// A missing rect gives the vector (0, 0), which a present rect can also hold.
    /// </summary>
    [ScriptMember]
    public static Vector2 RectTransform_GetSizeDelta(RectTransform? rect) => rect?.SizeDelta ?? default;

    [ScriptMember]
    public static void RectTransform_SetSizeDelta(RectTransform? rect, Vector2 vec)
    {
        if (rect is not null)
        {
            rect.SizeDelta = vec;
        }
    }

    /// <summary>
    /// Takes the size of Rect, a different property from the SizeDelta that
    /// RectTransform_SetSizeDelta writes, so do not count on reading the written vector back here.
    /// </summary>
    [ScriptMember]
    public static Vector2 RectTransform_GetRectSize(RectTransform? rect) => rect?.Rect.Size ?? default;

    [ScriptMember]
    public static void RectTransform_SetAnchoredPosition(RectTransform? rect, Vector2 vec)
    {
        if (rect is not null)
        {
            rect.AnchoredPosition = vec;
        }
    }

    /// <summary>
    /// Takes a z component as well, which RectTransform_SetAnchoredPosition has no way to pass.
    /// </summary>
    [ScriptMember]
    public static void RectTransform_SetAnchoredPosition3D(RectTransform? rect, Vector3 vec)
    {
        if (rect is not null)
        {
            rect.AnchoredPosition3D = vec;
        }
    }

    [ScriptMember]
    public static string Text_GetText(TextGraphic? text) => text?.Text ?? string.Empty;

    [ScriptMember]
    public static void Text_SetText(TextGraphic? text, string? content)
    {
        if (text is not null)
        {
            // Null clears the label rather than leaving the old text in place.
            text.Text = content ?? string.Empty;
        }
    }

    /// <summary>
    /// Reaches beyond listeners added through Button_AddListener: it also drops the click
    /// forwarding that UIButtonBindingEvent adds to its button in Awake.
    /// </summary>
    [ScriptMember]
    public static void Button_RemoveAllListener(Button? button) => button?.OnClick.RemoveAllListeners();

    /// <summary>
    /// A null action is ignored like a null button. No method here removes a single action, so a
    /// script that rebinds a button through this class has to clear all its listeners first.
    /// </summary>
    [ScriptMember]
    public static void Button_AddListener(Button? button, Action? action)
    {
        if (button is not null && action is not null)
        {
            button.OnClick.AddListener(action);
        }
    }

    [ScriptMember]
    public static Sprite? Image_GetSprite(Image? image) => image?.Sprite;

    /// <summary>
    /// Only a null image is skipped; a null sprite is assigned and so takes the current one away.
    /// </summary>
    [ScriptMember]
    public static void Image_SetSprite(Image? image, Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }

    [ScriptMember]
    public static Material? Image_GetMateria(Image? image) => image?.Material;

    /// <summary>
    /// As with the sprite, a null material is written to the image, not ignored.
    /// </summary>
    [ScriptMember]
    public static void Image_SetMateria(Image? image, Material? material)
    {
        if (image is not null)
        {
            image.Material = material;
        }
    }

    /// <summary>
    /// False means either a disabled image or no image at all.
    /// </summary>
    [ScriptMember]
    public static bool Image_GetEnabled(Image? image) => image?.Enabled ?? false;

    [ScriptMember]
    public static void Image_SetEnabled(Image? image, bool enabled)
    {
        if (image is not null)
        {
            image.Enabled = enabled;
        }
    }

    [ScriptMember]
    public static float Image_GetFillAmount(Image? image) => image?.FillAmount ?? 0f;

    /// <summary>
    /// The amount is handed over as given; any limit on its range is up to the image.
    /// </summary>
    [ScriptMember]
    public static void Image_SetFillAmount(Image? image, float amount)
    {
        if (image is not null)
        {
            image.FillAmount = amount;
        }
    }

    [ScriptMember]
    public static bool Toggle_GetIsOn(Toggle? toggle) => toggle?.IsOn ?? false;

    [ScriptMember]
    public static void Toggle_SetIsOn(Toggle? toggle, bool isOn)
    {
        if (toggle is not null)
        {
            toggle.IsOn = isOn;
        }
    }

    /// <summary>
    /// Also removes the listener ToggleState adds in Start, after which its label no longer follows
    /// the toggle.
    /// </summary>
    [ScriptMember]
    public static void Toggle_RemoveAllListener(Toggle? toggle) => toggle?.OnValueChanged.RemoveAllListeners();

    /// <summary>
    /// The action receives the toggle's new state, the same argument ToggleState.OnToggleClick
    /// takes.
    /// </summary>
    [ScriptMember]
    public static void Toggle_AddListener(Toggle? toggle, Action<bool>? action)
    {
        if (toggle is not null && action is not null)
        {
            toggle.OnValueChanged.AddListener(action);
        }
    }

    [ScriptMember]
    public static float Slider_GetValue(Slider? slider) => slider?.Value ?? 0f;

    [ScriptMember]
    public static void Slider_SetValue(Slider? slider, float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }
    }

    [ScriptMember]
    public static void Slider_RemoveAllListener(Slider? slider) => slider?.OnValueChanged.RemoveAllListeners();

    [ScriptMember]
    public static void Slider_AddListener(Slider? slider, Action<float>? action)
    {
        if (slider is not null && action is not null)
        {
            slider.OnValueChanged.AddListener(action);
        }
    }

    /// <summary>
    /// The fallback 0 is also an ordinary dropdown value, so it does not prove that a dropdown is
    /// there.
    /// </summary>
    [ScriptMember]
    public static int Dropdown_GetValue(Dropdown? dropdown) => dropdown?.Value ?? 0;

    [ScriptMember]
    public static void Dropdown_SetValue(Dropdown? dropdown, int value)
    {
        if (dropdown is not null)
        {
            dropdown.Value = value;
        }
    }

    [ScriptMember]
    public static void Dropdown_RemoveAllListener(Dropdown? dropdown) => dropdown?.OnValueChanged.RemoveAllListeners();

    [ScriptMember]
    public static void Dropdown_AddListener(Dropdown? dropdown, Action<int>? action)
    {
        if (dropdown is not null && action is not null)
        {
            dropdown.OnValueChanged.AddListener(action);
        }
    }

    [ScriptMember]
    public static string InputField_GetText(InputField? input) => input?.Text ?? string.Empty;

    [ScriptMember]
    public static void InputField_SetText(InputField? input, string? text)
    {
        if (input is not null)
        {
            // Null empties the field, matching InputField_GetText, which never returns null.
            input.Text = text ?? string.Empty;
        }
    }

    [ScriptMember]
    public static float ScrollRect_GetHorizontalNormalizedPosition(ScrollRect? scroll) => scroll?.HorizontalNormalizedPosition ?? 0f;

    [ScriptMember]
    public static void ScrollRect_SetHorizontalNormalizedPosition(ScrollRect? scroll, float value)
    {
        if (scroll is not null)
        {
            scroll.HorizontalNormalizedPosition = value;
        }
    }

    [ScriptMember]
    public static float ScrollRect_GetVerticalNormalizedPosition(ScrollRect? scroll) => scroll?.VerticalNormalizedPosition ?? 0f;

    /// <summary>
    /// Sets the vertical axis alone; the horizontal position has its own setter, so moving both
    /// takes two calls.
    /// </summary>
    [ScriptMember]
    public static void ScrollRect_SetVerticalNormalizedPosition(ScrollRect? scroll, float value)
    {
        if (scroll is not null)
        {
            scroll.VerticalNormalizedPosition = value;
        }
    }

    [ScriptMember]
    public static float Scrollbar_GetValue(Scrollbar? scrollbar) => scrollbar?.Value ?? 0f;

    [ScriptMember]
    public static void Scrollbar_SetValue(Scrollbar? scrollbar, float value)
    {
        if (scrollbar is not null)
        {
            scrollbar.Value = value;
        }
    }

    [ScriptMember]
    public static void Scrollbar_RemoveAllListener(Scrollbar? scrollbar) => scrollbar?.OnValueChanged.RemoveAllListeners();

    /// <summary>
    /// Does nothing unless both the scrollbar and the action are present, so a null action never
    /// reaches the event.
    /// </summary>
    [ScriptMember]
    public static void Scrollbar_AddListener(Scrollbar? scrollbar, Action<float>? action)
    {
        if (scrollbar is not null && action is not null)
        {
            scrollbar.OnValueChanged.AddListener(action);
        }
    }
}
