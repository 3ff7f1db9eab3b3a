using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting;
using Waystone.Scripting.Hosting;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A live Lua host (<see cref="MyLuaClient"/>) over scripts in memory, for the bridging components. Scripts record
/// with <c>rec(format, ...)</c>; <c>probe(name)</c> defines a class table that records every bridging call it gets.
/// </summary>
public sealed class BridgeRig
{
    public const string MainScript = """
        function rec(fmt, ...) Loger.Custom("rec", string.format(fmt, ...), "white") end
        local function args(...)
            local t = {}
            for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
            return table.concat(t, ",")
        end
        function probe(name)
            local cls = { __name = name }
            cls.__index = cls
            _G[name] = cls
            function cls.new(c) return setmetatable({}, c) end
            for _, f in ipairs({ "SetUpdateEventActive", "OnAwake", "OnEnable", "OnDisable", "ClearMySelf" }) do
                cls[f] = function(self, ...) rec("%s %s(%s)", name, f, args(...)) end
            end
            return cls
        end
        """;

    public BridgeRig(TestEnvironment env)
    {
        Env = env;
        Files = new MemoryDataFiles().AddScript("Main", MainScript).Install();
        ScriptFiles.UseBundle(ScriptBundle.CreateLoader());
        Loger.Init(null, true, []);
        Client = new SceneObject(env.Context, "Lua").AddComponent<MyLuaClient>();
    }

    public TestEnvironment Env { get; }

    public MemoryDataFiles Files { get; }

    public MyLuaClient Client { get; }

    public LuaHost Host => Client.Host!;

    public IReadOnlyList<string> Recorded => ScriptRecords.Read(Env);

    public BridgeRig AddScript(string name, string source)
    {
        Files.AddScript(name, source);
        return this;
    }

    /// <summary>A component of type <typeparamref name="T"/> on a new object, configured before it wakes (as a template would be).</summary>
    public T Create<T>(string name, Action<T>? configure = null, Transform? parent = null, bool active = true, bool rect = false)
        where T : Component
    {
        SceneObject obj;
        if (parent is not null)
        {
            obj = parent.SceneObject.CreateChild(name);
        }
        else
        {
            obj = rect ? Env.Context.Scenes.ActiveScene.CreateRectObject(name) : new SceneObject(Env.Context, name);
        }

        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        obj.SetActive(active);
        return component;
    }

    public void ClearRecorded() => Env.ClearLines();
}
