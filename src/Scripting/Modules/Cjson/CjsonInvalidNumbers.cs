namespace Waystone.Scripting.Modules.Cjson;

/// <summary>What encode does with NaN and the infinities.</summary>
internal enum CjsonInvalidNumbers
{
    /// <summary>Raise an error (the default).</summary>
    Refuse,

    /// <summary>Write nan, inf, -inf (not standard JSON; some readers take them).</summary>
    Allow,

    /// <summary>Write null.</summary>
    AsNull,
}
