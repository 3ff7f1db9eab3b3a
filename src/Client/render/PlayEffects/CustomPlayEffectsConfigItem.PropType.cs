namespace Waystone.Client.Render.PlayEffects;

public sealed partial class CustomPlayEffectsConfigItem
{
    /// <summary>The kind of track; the assignment kinds set a value once instead of animating it.</summary>
    public enum PropType
    {
        Color = 0,
        Vector = 1,
        Float = 2,
        Range = 3,
        Texture = 4,
        ColorAssignment = 10,
        VectorAssignment = 11,
        FloatAssignment = 12,
        RangeAssignment = 13,
    }
}
