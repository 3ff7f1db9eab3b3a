using Waystone.Scripting.Loading;

namespace Waystone.Scripting;

/// <summary>How a <see cref="LuaHost"/> is set up. Immutable.</summary>
public sealed class LuaHostOptions
{
    /// <summary>No scripts (every require misses until a loader is set), precompiled chunks allowed, errors of the per-frame step to the engine log.</summary>
    public static LuaHostOptions Default { get; } = new();

    /// <param name="loader">Where require and DoFile read scripts; replaceable later through <see cref="LuaHost.Loader"/>.</param>
    /// <param name="allowPrecompiledChunks">
    /// Whether loaded files may be precompiled Lua chunks. The packed content ships them; Lua does not
    /// verify bytecode, so only content whose digest was checked should be loaded with this on.
    /// </param>
    /// <param name="stepErrorSink">Receives errors raised by timers and coroutines during <see cref="LuaHost.Step"/>; the step goes on.</param>
    public LuaHostOptions(IScriptLoader? loader = null, bool allowPrecompiledChunks = true, Action<ScriptException>? stepErrorSink = null)
    {
        Loader = loader;
        AllowPrecompiledChunks = allowPrecompiledChunks;
        StepErrorSink = stepErrorSink;
    }

    public IScriptLoader? Loader { get; }

    public bool AllowPrecompiledChunks { get; }

    public Action<ScriptException>? StepErrorSink { get; }
}
