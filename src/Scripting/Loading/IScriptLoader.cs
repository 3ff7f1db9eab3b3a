namespace Waystone.Scripting.Loading;

/// <summary>
/// Where the host's searcher gets script files. Names arrive normalised by <see cref="ScriptName"/>
/// ("Mgr/GameApp": slash-separated, no ".lua", no ".." segments).
/// </summary>
public interface IScriptLoader
{
    /// <summary>The file's bytes (Lua source or a precompiled chunk), or null when there is no such script.</summary>
    byte[]? Load(string name);

    /// <summary>Where <see cref="Load"/> looked for <paramref name="name"/>, for the "not found" message.</summary>
    string Describe(string name);

    /// <summary>The file with what it may hold; the host loads through this. By default <see cref="Load"/> of <see cref="ScriptChunkKind.Any"/>.</summary>
    ScriptFile? LoadFile(string name) => Load(name) is { } bytes ? new ScriptFile(bytes, ScriptChunkKind.Any) : null;
}
