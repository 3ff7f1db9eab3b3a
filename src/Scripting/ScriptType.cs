namespace Waystone.Scripting;

/// <summary>The Lua type of a stack value (the values of lua_type).</summary>
public enum ScriptType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}
