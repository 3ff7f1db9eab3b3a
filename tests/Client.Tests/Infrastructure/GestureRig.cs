using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A bridging window "Win" on the canvas whose script records every function the UI calls on it (name and
/// arguments), and a mouse driven in ticks of 1/64 s, so times like 0.25 s or 1 s fall exactly on a frame.
/// </summary>
public sealed class GestureRig
{
    /// <summary>1/64 s: exact in binary, so thresholds can be hit exactly.</summary>
    public const double Tick = 1.0 / 64.0;

    public const string RecordingClass = """
        local function show(v)
            if type(v) == "userdata" then return getmetatable(v) end
            return tostring(v)
        end
        function recorder(name)
            local cls = setmetatable({}, { __index = function(cls, f)
                if type(f) ~= "string" or f == "new" or f == "__index" then return nil end
                return function(self, ...)
                    local t = {}
                    for i = 1, select('#', ...) do t[i] = show((select(i, ...))) end
                    rec("%s(%s)", f, table.concat(t, ","))
                end
            end })
            cls.__index = cls
            _G[name] = cls
            function cls.new(c) return setmetatable({}, c) end
            return cls
        end
        recorder("Win")
        recorder("Cell")
        """;

    public GestureRig(TestEnvironment env)
    {
        Env = env;
        Rig = new BridgeRig(env);
        Ui = new UIScene(env);
        Rig.Host.DoString(RecordingClass);
        Window = Rig.Create<UIBridingClass>("Window", w => w.luaFileName = "Win", Ui.Canvas.Transform);
        var rect = (RectTransform)Window.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        Rig.ClearRecorded();
    }

    public TestEnvironment Env { get; }

    public BridgeRig Rig { get; }

    public UIScene Ui { get; }

    public UIBridingClass Window { get; }

    /// <summary>What the scripts recorded, bridging lifecycle calls left out.</summary>
    public IReadOnlyList<string> Calls => [.. Rig.Recorded.Where(r => !r.StartsWith("SetUpdateEventActive", StringComparison.Ordinal) &&
        !r.StartsWith("OnAwake", StringComparison.Ordinal) && !r.StartsWith("OnEnable", StringComparison.Ordinal) && !r.StartsWith("OnDisable", StringComparison.Ordinal))];

    /// <summary>A 100 x 50 image (unless the component is a graphic itself) at (x, y) under the window, the component added while inactive (as a template would).</summary>
    public T Widget<T>(string name, float x, float y, Action<T>? configure = null, Transform? parent = null)
        where T : Component
    {
        var obj = (parent ?? Window.Transform).SceneObject.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(100f, 50f);
        if (!typeof(Engine.UI.Graphic).IsAssignableFrom(typeof(T)))
        {
            obj.AddComponent<Engine.UI.Image>();
        }

        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>Presses at <paramref name="point"/> and releases <paramref name="holdTicks"/> ticks later (the release frame's time).</summary>
    public void Press(Vector2 point, int holdTicks, Action? whileHeld = null)
    {
        var input = Env.Context.Input;
        input.SetMousePosition(point);
        input.SetMouseButton(MouseButton.Left, true);
        Env.Step(Tick);
        for (var i = 1; i < holdTicks; i++)
        {
            Env.Step(Tick);
            whileHeld?.Invoke();
        }

        input.SetMouseButton(MouseButton.Left, false);
        Env.Step(Tick);
    }

    /// <summary>A press released one tick later.</summary>
    public void Click(Vector2 point) => Press(point, 1);

    /// <summary>Moves the pressed or released mouse to <paramref name="point"/> for one frame.</summary>
    public void MoveTo(Vector2 point)
    {
        Env.Context.Input.SetMousePosition(point);
        Env.Step(Tick);
    }

    public void Idle(int ticks) => Env.Frames(ticks, Tick);
}
