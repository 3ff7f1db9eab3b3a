using System.Numerics;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>One property the effect editor offers: its name, display name, kind and the limits of a range.</summary>
[Serializable]
public sealed partial class CustomPlayEffectsConfigItem
{
    public string name = string.Empty;

    public string displayName = string.Empty;

    public PropType propType;

    public Vector2 rangeLimit = new(0f, 1f);
}
