namespace Waystone.Scripting;

/// <summary>
/// A native function callable from scripts. It reads its arguments from <paramref name="stack"/>,
/// pushes its results and returns how many it pushed. Any exception it throws becomes a Lua error
/// (catchable by pcall) naming the function; it never unwinds through Lua.
/// </summary>
public delegate int ScriptCallback(LuaStack stack);
