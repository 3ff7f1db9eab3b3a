using Waystone.Engine.Objects;

namespace Waystone.Scripting.Hosting;

/// <summary>
/// The binding layer's client component: it owns the one script state, reads scripts through
/// <see cref="ScriptFiles"/> and runs the binding layer's per-frame step. When created (Awake), in this order:
/// the state is made with the standard libraries open, <see cref="OpenLibs"/>, <see cref="RegisterModules"/>,
/// <see cref="Bind"/>, the per-frame loop starts, "Main.lua" runs, then <see cref="CallMain"/>. Every update
/// runs <see cref="LuaHost.Step"/>; destruction closes the state, after which every reference into it is absent.
/// </summary>
public class ScriptClient : Behaviour
{
    public const string MainScript = "Main.lua";

    /// <summary>The script function the default main-call step calls, when the scripts define it.</summary>
    public const string MainFunction = "Main";

    private LuaHost? _host;

    /// <summary>The live client, or null.</summary>
    public static ScriptClient? Instance => ScriptClientShared.Current.Client is { } live && IsAlive(live) ? live : null;

    /// <summary>The script state while the client lives; null before Awake and after destruction.</summary>
    public LuaHost? Host => _host is { IsClosed: false } ? _host : null;

    public ScriptClientState ClientState { get; private set; } = ScriptClientState.Created;

    /// <summary>The global table <paramref name="name"/>, or null with an error line when the scripts did not define it.</summary>
    public ScriptTable? GetTable(string name)
    {
        var table = Host?.GetGlobalTable(name);
        if (table is null)
        {
            Context.Log.Error($"script table '{name}' does not exist", this);
        }

        return table;
    }

    protected override void Awake()
    {
        ScriptClientShared.Of(Context).Client = this;
        Init();
    }

    /// <summary>The client start: state, libraries, modules, bindings, loop, "Main.lua", main call.</summary>
    protected void Init()
    {
        if (ClientState != ScriptClientState.Created)
        {
            return;
        }

        var host = new LuaHost(CreateOptions());
        _host = host;
        ClientState = ScriptClientState.Starting;
        OpenLibs(host);
        RegisterModules(host);
        Bind(host);
        ClientState = ScriptClientState.Running;
        host.DoFile(MainScript);
        CallMain();
    }

    protected virtual LuaHostOptions CreateOptions() =>
        new(ScriptFiles.Loader, allowPrecompiledChunks: true, stepErrorSink: error => Context.Log.Exception(error, this));

    /// <summary>Libraries beyond the standard ones, which the state opens itself.</summary>
    protected virtual void OpenLibs(LuaHost host)
    {
    }

    /// <summary>
    /// The native script modules (pb and its submodules and struct in package.preload, cjson and cjson.safe
    /// among the loaded modules); the base registers none, the client's host registers them all.
    /// </summary>
    protected virtual void RegisterModules(LuaHost host)
    {
    }

    /// <summary>The native bindings, assemblies in dependency order; derived clients add theirs after these.</summary>
    protected virtual void Bind(LuaHost host) => global::Waystone.Scripting.ScriptBindings.Register(host);

    /// <summary>The main-call step: calls the scripts' global function "Main" when there is one.</summary>
    protected virtual void CallMain()
    {
        using var globals = Host?.Globals;
        using var main = globals?.GetFunction(MainFunction);
        main?.Call();
    }

    protected override void Update()
    {
        if (ClientState == ScriptClientState.Running && Host is { } host)
        {
            host.Step(Context.Time.DeltaTime, Context.Time.UnscaledDeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        ClientState = ScriptClientState.Closed;
        var shared = ScriptClientShared.Of(Context);
        if (ReferenceEquals(shared.Client, this))
        {
            shared.Client = null;
        }

        _host?.Dispose();
        _host = null;
    }
}
