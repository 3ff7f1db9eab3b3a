/*
 * Covers an engine object destroyed from C# while Lua still holds it, using a bare engine context
 * and a separate script host instead of the combined rig.
 */
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class EngineObjectLifetimeTests : IDisposable
{
    /// <summary>
    /// The random folder name keeps parallel runs apart; Dispose removes the folder after the
    /// context is shut down.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-scripting-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineContext _context;

    public EngineObjectLifetimeTests() => _context = new EngineContext(EngineOptions.ForTests(_root, new ManualClock()));

    public void Dispose()
    {
        _context.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void DestroyedSceneObject_ReadsAsAbsent()
    {
        using var host = TestHost.Create();
        var sceneObject = new SceneObject(_context, "Hero");
        host.SetGlobal("go", sceneObject);
        Assert.False(host.DoString<bool>("return IsNull(go)"));

        EngineObject.DestroyImmediate(sceneObject);

        Assert.True(host.DoString<bool>("return IsNull(go)"));
        Assert.Null(host.GetGlobal<SceneObject>("go"));
        // Pushing the dead object afresh gives a real nil, whereas the older global needs IsNull
        // to be recognised.
        host.SetGlobal("again", sceneObject);
        Assert.True(host.DoString<bool>("return again == nil"));
    }
}
