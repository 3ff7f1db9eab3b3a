using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>Sets the sorting order of its renderers (every renderer below it when none are listed) when it starts.</summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderQueueModifier : Behaviour
{
    public int offetQueue = 1;
    public Renderer?[]? renderers;

    protected override void Start()
    {
        if (renderers is null || renderers.Length == 0)
        {
            renderers = [.. GetComponentsInChildren<Renderer>(true)];
        }

        foreach (var renderer in renderers)
        {
            if (IsAlive(renderer))
            {
                renderer.SortingOrder = offetQueue;
            }
        }
    }
}
