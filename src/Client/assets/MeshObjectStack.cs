using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Assets;

/// <summary>
/// The idle mesh objects of the streamed world: made up front under a root, taken for a piece coming into view and
/// given back (cleared) when it goes; when none is idle a new one is made, so the stack grows by one at a time.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class MeshObjectStack
{
    /// <summary>Mesh objects made up front: enough for the pieces around the player in the demo's densest map.</summary>
    public const int InitialCount = 500;

    private readonly Stack<MeshObject> _idle = new(InitialCount);
    private Transform? _root;

    /// <summary>The stack of the current client.</summary>
    public static MeshObjectStack Instance => ClientServices.Current.MeshObjects ??= new MeshObjectStack();

    /// <summary>Idle mesh objects now.</summary>
    public int Count => _idle.Count;

    /// <summary>Mesh objects made by this stack since its last <see cref="Fill"/>.</summary>
    public int Made { get; private set; }

    /// <summary>Forgets what it held and makes <paramref name="count"/> idle mesh objects under <paramref name="root"/>.</summary>
    public void Fill(Transform root, int count = InitialCount)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Clear();
        _root = root;
        for (var i = 0; i < count; i++)
        {
            Push(Make());
        }
    }

    /// <summary>An idle mesh object, or a new one when none is left.</summary>
    public MeshObject Take()
    {
        while (_idle.TryPop(out var mesh))
        {
            mesh.InStack = false;
            if (EngineObject.IsAlive(mesh))
            {
                return mesh;
            }
        }

        return Make();
    }

    /// <summary>Clears <paramref name="mesh"/> (its bundles go) and keeps it for the next piece; a second return of one already here is ignored.</summary>
    public void Return(MeshObject mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!EngineObject.IsAlive(mesh))
        {
            return;
        }

        mesh.Clear(true);
        if (mesh.InStack)
        {
            mesh.Context.Log.Warning($"{MeshObject.ObjectName}: {mesh.SceneObject.Name} was given back twice; it is kept once");
            return;
        }

        Push(mesh);
    }

    /// <summary>Forgets the idle objects (their root owns them).</summary>
    public void Clear()
    {
        foreach (var mesh in _idle)
        {
            mesh.InStack = false;
        }

        _idle.Clear();
        Made = 0;
    }

    private MeshObject Make()
    {
        var root = _root is { IsDestroyed: false } alive ? alive : null;
        Made++;
        return MeshObject.Create(root);
    }

    private void Push(MeshObject mesh)
    {
        mesh.InStack = true;
        _idle.Push(mesh);
    }
}
