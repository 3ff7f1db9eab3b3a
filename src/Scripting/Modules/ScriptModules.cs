using Waystone.Scripting.Modules.Cjson;
using Waystone.Scripting.Modules.Pb;
using Waystone.Scripting.Modules.Struct;

namespace Waystone.Scripting.Modules;

/// <summary>
/// The native script modules: "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice" and "struct"
/// loadable with require (package.preload), "cjson" and "cjson.safe" already in package.loaded.
/// </summary>
public static class ScriptModules
{
    /// <summary>Registers every module in <paramref name="host"/>; call once per host, on its thread.</summary>
    public static void Register(LuaHost host, ScriptModulesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.EnsureOpen();
        options ??= ScriptModulesOptions.Default;
        new PbModule(options).Register(host);
        host.RegisterModule("struct", ModuleTables.Guarded(new StructModule().Create()));
        new CjsonModule().Register(host);
    }
}
