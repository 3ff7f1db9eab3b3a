using Waystone.Engine.Objects;
using Waystone.Scripting;
using Waystone.Scripting.Hosting;
using Waystone.Scripting.Modules;

namespace Waystone.Client.Core;

/// <summary>
/// The client's Lua host: the binding layer's client with the framework's bindings, and a main-call step that
/// calls no script function and invokes <see cref="finish"/> instead.
/// </summary>
public sealed class MyLuaClient : ScriptClient
{
    /// <summary>Optional completion callback of the client start; nothing in the system sets it.</summary>
    public Action? finish;

    /// <summary>The live host, or null.</summary>
    public static new MyLuaClient? Instance => ClientServices.Current.ScriptClient is { } client && IsAlive(client) ? client : null;

    protected override void Awake()
    {
        // Recorded first, so that scripts run by the start can already reach native code that asks for the host.
        ClientServices.Of(Context).ScriptClient = this;
        base.Awake();
    }

    protected override void OpenLibs(LuaHost host)
    {
        if (Config.openLuaSocket || Config.openLuaDebugger)
        {
            Context.Log.Warning("the script socket library and the script debugger are not part of this client", this);
        }
    }

    /// <summary>"pb" and its submodules and "struct" for require; "cjson" and "cjson.safe" already loaded.</summary>
    protected override void RegisterModules(LuaHost host) => ScriptModules.Register(host);

    protected override void Bind(LuaHost host)
    {
        base.Bind(host);
        global::Waystone.Client.ScriptBindings.Register(host);
    }

    protected override void CallMain() => finish?.Invoke();

    protected override void OnDestroy()
    {
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.ScriptClient, this))
        {
            services.ScriptClient = null;
        }

        base.OnDestroy();
    }
}
