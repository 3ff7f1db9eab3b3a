using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>Cycles a UI image through its sprites at twelve a second of game time.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("AnimSprite")]
public sealed class AnimSprite : Behaviour
{
    public const float FramesPerSecond = 12f;

    [ScriptMember]
    public Sprite?[] sprites = [];

    [ScriptMember]
    public Image? img;

    /// <summary>How many of <see cref="sprites"/> take part; 0 shows nothing.</summary>
    [ScriptMember]
    public int count;

    public bool active = true;
    public int index;
    public int cur_index = -1;

    /// <summary>Shows sprite <paramref name="index"/> when it exists and is not already shown.</summary>
    [ScriptMember]
    public void SetIndex(int index)
    {
        if (index == cur_index || (uint)index >= (uint)sprites.Length || !IsAlive(img))
        {
            return;
        }

        cur_index = index;
        img.Sprite = sprites[index];
    }

    protected override void Awake() => img ??= GetComponent<Image>();

    protected override void Update()
    {
        var frames = Math.Min(count, sprites.Length);
        if (frames <= 0)
        {
            return;
        }

        index = (int)((long)(Context.Time.GameTimeAsDouble * FramesPerSecond) % frames);
        SetIndex(index);
    }
}
