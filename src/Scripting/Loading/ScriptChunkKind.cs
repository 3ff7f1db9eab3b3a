namespace Waystone.Scripting.Loading;

/// <summary>What a script file may hold; the host loads it in that mode only.</summary>
public enum ScriptChunkKind
{
    /// <summary>Source or a precompiled chunk, as <see cref="LuaHostOptions.AllowPrecompiledChunks"/> allows.</summary>
    Any = 0,

    /// <summary>Lua source only; a precompiled chunk is refused.</summary>
    Source = 1,

    /// <summary>A precompiled chunk only; source is refused. Lua does not check bytecode: load only checked bytes this way.</summary>
    Precompiled = 2,
}
