using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Core;

public sealed class SetPosAndParentTests : IDisposable
{
    private static readonly Vector3 Pos = new(1f, 2f, 3f);

    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    // The new parent sits at (10, 0, 0) scaled by 2; the object starts under an old parent at (0, 100, 0) with local (0, 1, 0).
    [Theory]
    [InlineData(1, false, true, 1f, 2f, 3f, -4.5f, 1f, 1.5f, true)]
    [InlineData(1, false, false, 12f, -196f, 6f, 1f, -98f, 3f, true)]
    [InlineData(1, true, false, 12f, 4f, 6f, 1f, 2f, 3f, true)]
    [InlineData(2, false, false, 1f, 2f, 3f, -4.5f, 1f, 1.5f, true)]
    [InlineData(3, false, false, 12f, 4f, 6f, 1f, 2f, 3f, true)]
    [InlineData(3, false, true, 1f, 102f, 3f, -4.5f, 51f, 1.5f, true)]
    [InlineData(4, false, true, 12f, 4f, 6f, 1f, 2f, 3f, true)]
    [InlineData(5, false, true, 1f, 2f, 3f, 1f, 2f, 3f, false)]
    [InlineData(9, false, false, 0f, 101f, 0f, 0f, 1f, 0f, false)]
    [InlineData(9, true, false, 0f, 0f, 0f, 0f, 0f, 0f, false)]
    public void SetPosAndParent_FollowsItsType(int type, bool resetNull, bool worldPositionStays, float wx, float wy, float wz, float lx, float ly, float lz, bool underNew)
    {
        var oldParent = new SceneObject(_env.Context, "old");
        oldParent.Transform.Position = new Vector3(0f, 100f, 0f);
        var newParent = new SceneObject(_env.Context, "new");
        newParent.Transform.Position = new Vector3(10f, 0f, 0f);
        newParent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var target = oldParent.CreateChild("target").Transform;
        target.LocalPosition = new Vector3(0f, 1f, 0f);

        TransformPlacement.SetPosAndParent(target, Pos, type, newParent.Transform, worldPositionStays, resetNull);

        var expectedParent = underNew ? newParent.Transform : type is 5 || resetNull ? null : oldParent.Transform;
        Assert.Same(expectedParent, target.Parent);
        Assert.Equal(new Vector3(wx, wy, wz), target.Position);
        Assert.Equal(new Vector3(lx, ly, lz), target.LocalPosition);
    }

    [Fact]
    public void TypeFiveWithResetNull_LeavesTheObjectWithoutAParentAtPos()
    {
        var bridge = new SceneObject(_env.Context, "parent").CreateChild("x").AddComponent<BridgingLuaFile>();

        bridge.SetPosAndParent(Pos, TransformPlacement.DetachToWorld, null, worldPositionStays: true, ResetNull: true);

        Assert.Null(bridge.Transform.Parent);
        Assert.Equal(Pos, bridge.Transform.Position);
    }
}
