namespace Waystone.Scripting.Hosting;

/// <summary>Where the client's script loader reads script files.</summary>
public enum ScriptFileMode
{
    /// <summary>Loose files of a development folder (or nothing when no folder is set).</summary>
    LooseFiles,

    /// <summary>The data files of the downloaded content ("luabyte/" + name + ".lua.bytes").</summary>
    Bundle,
}
