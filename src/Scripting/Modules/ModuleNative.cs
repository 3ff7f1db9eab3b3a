using System.Runtime.InteropServices;

namespace Waystone.Scripting.Modules;

/// <summary>The few C API calls the script modules need beyond the host's own set.</summary>
internal static unsafe partial class ModuleNative
{
    private const string Library = "lua54";

    /// <summary>
    /// Table traversal. It neither allocates nor runs Lua code; its one error ("invalid key to
    /// 'next'") needs a key that is not in the table, and the modules never change a table they walk.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_next(nint L, int idx);
}
