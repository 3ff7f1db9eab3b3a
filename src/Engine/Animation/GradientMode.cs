/*
 * Selects whether Gradient.Evaluate mixes neighbouring keys or takes the later one.
 */
namespace Waystone.Engine.Animation;

public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}
