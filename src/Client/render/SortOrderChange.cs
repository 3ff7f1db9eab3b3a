using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>Keeps its mesh renderer at sorting order <see cref="order"/> (10 until the first frame).</summary>
/// <remarks>Main thread.</remarks>
public sealed class SortOrderChange : Behaviour
{
    public const int StartOrder = 10;
    public const int DefaultOrder = 100;

    public int order = DefaultOrder;

    private MeshRenderer? _renderer;

    protected override void Start()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (IsAlive(_renderer))
        {
            _renderer.SortingOrder = StartOrder;
        }
    }

    protected override void Update()
    {
        if (IsAlive(_renderer))
        {
            _renderer.SortingOrder = order;
        }
    }
}
