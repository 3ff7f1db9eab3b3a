using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// One character on a grid made current in a test context: a root object with a model child and a
/// <see cref="MoveControllerClass"/>, standing on a cell, its gate open. Frames run at 60 per second.
/// </summary>
public sealed class WalkerRig
{
    public WalkerRig(TestEnvironment env, MapGrid grid, int x, int y, float speed = 2.5f)
    {
        Env = env;
        Grid = grid;
        Map.Instance.SetMap(grid);
        var root = new SceneObject(env.Context, "character");
        Model = root.CreateChild("model").Transform;
        Mover = root.AddComponent<MoveControllerClass>();
        Mover.SetMoveSpeed(speed, speed * 2f);
        Mover.SetGrid(x, y);
        Mover.isCanEnterMove = true;
    }

    public TestEnvironment Env { get; }

    public MapGrid Grid { get; }

    public MoveControllerClass Mover { get; }

    public Engine.Transforms.Transform Model { get; }

    public Vector3 Position => Mover.Transform.Position;

    public MapGridItem Cell(int x, int y) => Grid.GetItem(x, y) ?? throw new ArgumentException($"no cell at ({x}, {y})");

    /// <summary>Runs frames until <paramref name="done"/> holds, calling <paramref name="each"/> after every frame; the number of frames run.</summary>
    /// <exception cref="Xunit.Sdk.XunitException">Not done within <paramref name="limit"/> frames.</exception>
    public int RunUntil(Func<bool> done, int limit = 2000, Action? each = null)
    {
        for (var frames = 1; frames <= limit; frames++)
        {
            Env.Step();
            each?.Invoke();
            if (done())
            {
                return frames;
            }
        }

        throw new Xunit.Sdk.XunitException($"not done after {limit} frames; standing on {Mover.CurGrid}, {Mover.PathCount} queued");
    }

    /// <summary>Frames until the character stands still with nothing queued.</summary>
    public int RunUntilStanding(int limit = 2000, Action? each = null) =>
        RunUntil(() => !Mover.IsMoveing && Mover.PathCount == 0, limit, each);
}
