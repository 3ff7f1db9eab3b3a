using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;

namespace Waystone.Client.UI;

/// <summary>A trailing bar: it jumps up with <see cref="target"/> at once and falls behind it by <see cref="factor"/> of the gap a frame.</summary>
/// <remarks>Main thread.</remarks>
public sealed class FadeSlider : Behaviour
{
    public const float DefaultFactor = 0.2f;

    public Image? target;
    public float factor = DefaultFactor;
    public Image? m_slider;

    protected override void Awake() => m_slider = GetComponent<Image>();

    protected override void Update()
    {
        if (!IsAlive(target) || !IsAlive(m_slider))
        {
            return;
        }

        var goal = target.FillAmount;
        if (goal > m_slider.FillAmount)
        {
            m_slider.FillAmount = goal;
        }

        m_slider.FillAmount = Mathx.Lerp(m_slider.FillAmount, goal, factor);
    }
}
