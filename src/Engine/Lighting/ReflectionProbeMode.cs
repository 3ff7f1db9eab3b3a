/*
 * Labels a ReflectionProbe; its Texture choice does not consult this value.
 */
namespace Waystone.Engine.Lighting;

public enum ReflectionProbeMode
{
    Baked = 0,
    Realtime = 1,
    Custom = 2,
}
