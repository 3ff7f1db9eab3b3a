namespace Waystone.Engine.Animation;

/// <summary>A state as an animator plays it: its normalized time (whole loops in the integer part), length and speed.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public const string LayerPrefix = "Base Layer.";

    public int ShortNameHash => Animator.StringToHash(Name);

    public int FullPathHash => Animator.StringToHash(LayerPrefix + Name);

    public bool IsName(string name) => name == Name || name == LayerPrefix + Name;
}
