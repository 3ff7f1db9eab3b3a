using Waystone.Scripting;

namespace Waystone.Client.Core;

/// <summary>Script objects made from script class tables: the class table's "new", called with the class table only.</summary>
/// <remarks>Main thread.</remarks>
public static class ScriptClasses
{
    public const string NewFunction = "new";

    /// <summary>
    /// A new object of the class named by the last component of <paramref name="path"/> (without its extension):
    /// the global table of that name, or, when it is missing, the one the script file at the path defines.
    /// Null without a path, a host, a class table or a "new"; nothing is logged then.
    /// </summary>
    /// <exception cref="ScriptException">Running the file or "new" raised a script error.</exception>
    public static ScriptTable? New(string? path)
    {
        if (string.IsNullOrEmpty(path) || MyLuaClient.Instance?.Host is not { } host)
        {
            return null;
        }

        var className = ClassName(path);
        var classTable = host.GetGlobalTable(className);
        if (classTable is null)
        {
            host.DoFile(path);
            classTable = host.GetGlobalTable(className);
        }

        using (classTable)
        {
            return classTable is null ? null : New(classTable);
        }
    }

    /// <summary>The result of <paramref name="classTable"/>.new(<paramref name="classTable"/>); null when there is no "new" or it gave no table.</summary>
    public static ScriptTable? New(ScriptTable classTable)
    {
        ArgumentNullException.ThrowIfNull(classTable);
        using var create = classTable.GetFunction(NewFunction);
        if (create is null)
        {
            return null;
        }

        create.Call<ScriptTable, ScriptTable?>(classTable, out var made);
        return made;
    }

    /// <summary>"UI/Bag/BagWindow.lua" and "UI/Bag/BagWindow" both name the class "BagWindow".</summary>
    public static string ClassName(string path)
    {
        var name = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
