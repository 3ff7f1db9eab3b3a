/*
 * On start, the configured order is written to the listed renderers and to the renderer of each
 * listed particle system; scripts can apply another order later through the same method.
 */
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>Puts its renderers and particle systems at one sorting order, <see cref="layer"/> when it starts.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("PartucleSortLayer")]
public sealed class PartucleSortLayer : Behaviour
{
    public const int DefaultLayer = 3;

    [ScriptMember]
    public List<Renderer?> renderers = [];

    [ScriptMember]
    public List<ParticleSystem?> particle = [];

    [ScriptMember]
    public int layer = DefaultLayer;

    /// <summary>
    /// Does not store the value in layer, so an order set before Start runs is overwritten by
    /// layer.
    /// </summary>
    [ScriptMember]
    public void SetSortingOrder(int sortingOrder)
    {
        foreach (var renderer in renderers)
        {
            if (IsAlive(renderer))
            {
                renderer.SortingOrder = sortingOrder;
            }
        }

        foreach (var system in particle)
        {
            // A particle system is ordered through its Renderer component; one without it is
            // skipped.
            if (IsAlive(system) && system.GetComponent<Renderer>() is { } renderer)
            {
                renderer.SortingOrder = sortingOrder;
            }
        }
    }

    protected override void Start() => SetSortingOrder(layer);
}
