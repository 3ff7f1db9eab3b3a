using Waystone.Engine;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>One material track of a <see cref="CustomPlayEffects"/>: a shader property written each running frame.</summary>
[Serializable]
public class CustomPlayEffectsMateriaItem
{
    /// <summary>The property's identifier; -1 until resolved.</summary>
    public int key = -1;

    /// <summary>The shader property name.</summary>
    public string name = string.Empty;

    /// <summary>Kept for the authoring tools.</summary>
    public bool appointInitValue;

    /// <summary>Only open tracks are evaluated.</summary>
    public bool isOpen;

    /// <summary>The context of the effect that plays this track (its random source and colour space).</summary>
    protected EngineContext Context => Owner ?? EngineContext.Current;

    internal EngineContext? Owner { get; set; }

    /// <summary>The identifier this track writes; texture tracks write the scale-and-offset vector.</summary>
    public virtual string PropertyName => name;

    /// <summary>Once per play, before the first value.</summary>
    public virtual void Start(MaterialPropertyBlock block)
    {
    }

    /// <summary>Writes the value at <paramref name="time"/> (0 to 1 through a run).</summary>
    public virtual void SetValue(MaterialPropertyBlock block, float time)
    {
    }

    /// <summary>Resolves <see cref="key"/> through the shared cache when it is not yet.</summary>
    internal void Resolve()
    {
        if (key == -1)
        {
            key = CustomPlayEffects.PropertyId(PropertyName);
        }
    }
}
