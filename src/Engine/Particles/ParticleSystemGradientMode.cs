/*
 * Selects between one or two plain colours and one or two gradients.
 */
namespace Waystone.Engine.Particles;

public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
}
