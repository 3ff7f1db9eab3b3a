using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A button's press effect: down scales it to <see cref="downEndScale"/> in 0.2 s, up back to 1 in 0.2 s, each from
/// where the other left it.
/// </summary>
/// <remarks>Main thread. The tween being replaced is killed rather than paused, so presses leave no tweens behind.</remarks>
[ScriptClass("ButtonTween")]
public sealed class ButtonTween : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float DefaultDownEndScale = 0.95f;
    public const float PressSeconds = 0.2f;

    [ScriptMember]
    public float downEndScale = DefaultDownEndScale;

    public Button? myButton;
    public Tween? downTweener;
    public Tween? upTweener;

    [ScriptMember]
    public void OnPointerDown(PointerEventData eventData)
    {
        upTweener?.Kill();
        downTweener?.Kill();
        downTweener = Transform.ScaleTo(new Vector3(downEndScale), PressSeconds);
    }

    [ScriptMember]
    public void OnPointerUp(PointerEventData eventData)
    {
        downTweener?.Kill();
        upTweener?.Kill();
        upTweener = Transform.ScaleTo(Vector3.One, PressSeconds);
    }

    protected override void Awake() => myButton = GetComponent<Button>();

    protected override void OnDestroy()
    {
        downTweener?.Kill();
        upTweener?.Kill();
    }
}
