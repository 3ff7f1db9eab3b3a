namespace Waystone.Scripting.Modules.Cjson;

/// <summary>The tokens of a JSON text; error messages name them as T_OBJ_BEGIN and so on, as scripts have seen them.</summary>
internal enum CjsonToken
{
    ObjectBegin,
    ObjectEnd,
    ArrayBegin,
    ArrayEnd,
    String,
    Number,
    Boolean,
    Null,
    Colon,
    Comma,
    End,
    Error,
}
