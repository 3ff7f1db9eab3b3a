using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Input;
using Waystone.Engine.Timing;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>
/// A fresh engine context on a hand-driven clock with an 800 x 600 screen, and a host with the engine
/// bindings and this assembly's registered. Create it inside the test so the context is the current one.
/// </summary>
internal sealed class EngineScripts : IDisposable
{
    public const int ScreenWidth = 800;
    public const int ScreenHeight = 600;
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-scripting-tests", Guid.NewGuid().ToString("N"));

    public EngineScripts()
    {
        Context = new EngineContext(EngineOptions.ForTests(_root, Clock));
        Context.Screen.SetSize(ScreenWidth, ScreenHeight);
        Host = new LuaHost(new LuaHostOptions(null));
        Waystone.Scripting.ScriptBindings.Register(Host);
        Waystone.Scripting.Tests.ScriptBindings.Register(Host);
    }

    public ManualClock Clock { get; } = new();

    public EngineContext Context { get; }

    public LuaHost Host { get; }

    public void Run(string code) => Host.DoString(code, "@luabyte/test.lua");

    public T Run<T>(string code) => Host.DoString<T>(code, "@luabyte/test.lua");

    public void Frame()
    {
        Clock.AdvanceSeconds(FrameSeconds);
        Context.RunFrame();
    }

    /// <summary>Moves the mouse there, presses and releases the left button, a frame each.</summary>
    public void Click(float x, float y)
    {
        Context.Input.SetMousePosition(new Vector2(x, y));
        Frame();
        Context.Input.SetMouseButton(MouseButton.Left, true);
        Frame();
        Context.Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    public void Dispose()
    {
        // Scripts hold engine objects: close the state before the context goes.
        Host.Dispose();
        Context.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
