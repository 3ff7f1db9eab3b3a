/*
 * Names three shadow settings: disabled, hard only, or all.
 */
namespace Waystone.Engine.Rendering;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
