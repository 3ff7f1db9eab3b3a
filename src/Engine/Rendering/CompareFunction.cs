namespace Waystone.Engine.Rendering;

/// <summary>The depth test; <see cref="Disabled"/> and <see cref="Always"/> both let every fragment through.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
