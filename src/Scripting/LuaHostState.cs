namespace Waystone.Scripting;

public enum LuaHostState
{
    Open,
    Closed,
}
