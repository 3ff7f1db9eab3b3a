using Waystone.Engine.Objects;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;

namespace Waystone.Client.UI;

/// <summary>A breathing image: its alpha goes to 0.4 and back every 0.8 s, forever, while the component is enabled.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ImageFadeTween : Behaviour
{
    public const float LowAlpha = 0.4f;
    public const float HalfPeriod = 0.8f;

    public Image? myImage;
    public Tween? M_Tweener;

    protected override void Awake()
    {
        myImage = GetComponent<Image>();
        if (myImage is not null)
        {
            M_Tweener = myImage.FadeTo(LowAlpha, HalfPeriod).SetEase(Ease.Linear).SetLoops(-1, TweenLoop.Yoyo);
        }
    }

    protected override void OnEnable() => M_Tweener?.Play();

    protected override void OnDisable() => M_Tweener?.Pause();

    protected override void OnDestroy() => M_Tweener?.Kill();
}
