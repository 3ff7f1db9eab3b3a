using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;

namespace Waystone.Client.Render;

/// <summary>
/// A sprite sequence on a UI image: one sprite every <see cref="interval"/> seconds, looping or, with a completion
/// callback, hiding itself and calling it after the last one. Invisible until played.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class SpriteEffect : Behaviour
{
    public const float DefaultInterval = 0.05f;

    public Sprite?[] sprites = [];
    public float interval = DefaultInterval;
    public bool loop;
    public Image? img;
    public bool isStart;
    public float timegoing;
    public int curIndex;
    public Action? complete;
    public Color vcolor = Color.White;

    /// <summary>Shows the first sprite and runs; <paramref name="finish"/>, when given, is called after the last one.</summary>
    public void Play(Action? finish = null)
    {
        SetAlpha(1f);
        curIndex = 0;
        timegoing = 0f;
        Show(curIndex);
        isStart = true;
        if (finish is not null)
        {
            complete = finish;
        }
    }

    public void Pause() => isStart = false;

    /// <summary>Stops, resets and hides the sequence.</summary>
    public void Clear()
    {
        isStart = false;
        curIndex = 0;
        timegoing = 0f;
        if (IsAlive(img))
        {
            img.OverrideSprite = null;
        }

        SetAlpha(0f);
    }

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        vcolor = Color.White;
        SetAlpha(0f);
    }

    protected override void Update()
    {
        if (!isStart || sprites.Length == 0)
        {
            return;
        }

        timegoing += Context.Time.DeltaTime;
        if (timegoing < interval)
        {
            return;
        }

        timegoing = 0f;
        if (curIndex + 1 < sprites.Length)
        {
            Show(++curIndex);
            return;
        }

        if (loop)
        {
            curIndex = 0;
            Show(curIndex);
        }
        else if (complete is { } done)
        {
            isStart = false;
            SetAlpha(0f);
            done();
        }
    }

    private void Show(int index)
    {
        if (IsAlive(img) && (uint)index < (uint)sprites.Length)
        {
            img.OverrideSprite = sprites[index];
        }
    }

    private void SetAlpha(float alpha)
    {
        vcolor = vcolor with { A = alpha };
        if (IsAlive(img))
        {
            img.Color = vcolor;
        }
    }
}
