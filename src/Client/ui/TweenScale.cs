using Waystone.Engine.Objects;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A press effect: pressing shrinks the element to <see cref="endScale"/> over <see cref="duration"/>; releasing plays it back from wherever it got to. One tween, made on the first press, serves every press.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("TweenScale")]
public sealed class TweenScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float DefaultEndScale = 0.8f;
    public const float DefaultDuration = 0.2f;

    [ScriptMember]
    public float endScale = DefaultEndScale;

    [ScriptMember]
    public float duration = DefaultDuration;

    [ScriptMember]
    public Tween? tw;

    [ScriptMember]
    public void OnPointerDown(PointerEventData eventData)
    {
        if (tw is not { IsActive: true })
        {
            tw = Transform.ScaleTo(endScale, duration).SetEase(Ease.Linear).SetKeepAlive();
            tw.Pause();
        }

        tw.PlayForward();
    }

    [ScriptMember]
    public void OnPointerUp(PointerEventData eventData) => tw?.PlayBackwards();

    protected override void OnDestroy() => tw?.Kill();
}
