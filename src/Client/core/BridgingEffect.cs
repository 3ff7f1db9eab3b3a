using Waystone.Client.Render;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Core;

/// <summary>An effect with three levels of detail: <see cref="SetEffectMode"/> shows one, two or all three of <see cref="modeObj"/>.</summary>
public class BridgingEffect : FbxBridgingClass
{
    public const int ModeSlots = 3;
    public const int ModeAll = 1;
    public const int ModeTwo = 2;

    /// <summary>The three detail levels; empty slots are skipped.</summary>
    public Transform?[] modeObj = new Transform?[ModeSlots];

    /// <summary>1: all three active; 2: the first two; any other: only the first.</summary>
    public override void SetEffectMode(int type)
    {
        for (var i = 0; i < modeObj.Length && i < ModeSlots; i++)
        {
            var slot = modeObj[i];
            if (!IsAlive(slot))
            {
                continue;
            }

            var active = type switch
            {
                ModeAll => true,
                ModeTwo => i < 2,
                _ => i == 0,
            };
            slot.SceneObject.SetActive(active);
        }
    }
}
