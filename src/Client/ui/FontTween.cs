using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tweening;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A short flash of a world-space text: <see cref="Play"/> turns it cyan and fades it back to white over <see cref="duration3"/>.</summary>
/// <remarks>Main thread. One sequence, made on the first play, is rewound and replayed by each.</remarks>
[ScriptClass("FontTween")]
public sealed class FontTween : Behaviour
{
    public static readonly Color32 FlashColor = new(0, 255, 255, 255);
    public static readonly Color32 RestColor = new(255, 255, 255, 255);

    [ScriptMember]
    public MeshRenderer? _meshRenderer;

    [ScriptMember]
    public MyTextMesh? mesh;

    [ScriptMember]
    public float duration1 = 0.01f;

    [ScriptMember]
    public float duration2 = 0.15f;

    [ScriptMember]
    public float duration3 = 0.02f;

    public Sequence? tween;

    [ScriptMember]
    public void Play()
    {
        if (!IsAlive(mesh))
        {
            return;
        }

        if (tween is not { IsActive: true })
        {
            var text = mesh;
            tween = Context.Tweens.Sequence()
                .AppendCallback(() => text.Color = FlashColor)
                .Append(Context.Tweens.To(() => 0f, t => text.Color = Color.LerpUnclamped(FlashColor, RestColor, t), 1f, duration3, text));
            tween.SetKeepAlive();
        }

        tween.Rewind();
        tween.PlayForward();
    }

    protected override void Awake()
    {
        if (IsAlive(_meshRenderer))
        {
            _meshRenderer.SortingLayerName = MyTextMesh.SortingLayer;
        }
    }

    protected override void OnDestroy() => tween?.Kill();
}
