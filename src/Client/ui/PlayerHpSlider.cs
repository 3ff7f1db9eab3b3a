using Waystone.Engine.Objects;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The player frame's health and inner-power bars: <see cref="HP"/> shows at once on <see cref="slider_hp"/> while
/// <see cref="slider_fade"/> follows it over <see cref="fadeDuration"/>; <see cref="NG"/> sets <see cref="slider_ng"/>.
/// </summary>
/// <remarks>Main thread. Values are clamped to 0..1 (not a number reads as 0); a new value replaces the fade under way.</remarks>
[ScriptClass("PlayerHpSlider")]
public sealed class PlayerHpSlider : Behaviour
{
    public const float DefaultFadeDuration = 0.2f;

    [ScriptMember]
    public bool allowFade = true;

    [ScriptMember]
    public float fadeDuration = DefaultFadeDuration;

    public float hp = 1f;
    public float ng = 1f;

    [ScriptMember]
    public Image? slider_hp;

    [ScriptMember]
    public Image? slider_fade;

    [ScriptMember]
    public Image? slider_ng;

    private Tween? _fade;

    [ScriptMember("HP")]
    public float HP
    {
        get => hp;
        set => SetHp(value);
    }

    [ScriptMember("NG")]
    public float NG
    {
        get => ng;
        set => SetNg(value);
    }

    public void SetHp(float value)
    {
        if (!IsAlive(slider_hp))
        {
            return;
        }

        hp = Clamp(value);
        slider_hp.FillAmount = hp;
        if (allowFade && IsAlive(slider_fade))
        {
            _fade?.Kill();
            _fade = slider_fade.FillTo(hp, fadeDuration);
        }
    }

    public void SetNg(float value)
    {
        if (IsAlive(slider_ng))
        {
            ng = Clamp(value);
            slider_ng.FillAmount = ng;
        }
    }

    protected override void OnDestroy() => _fade?.Kill();

    private static float Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
