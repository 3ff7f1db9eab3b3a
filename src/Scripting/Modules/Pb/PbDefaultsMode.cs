namespace Waystone.Scripting.Modules.Pb;

/// <summary>Which absent fields decode fills in (pb.option "*_default_values", "use_default_metatable").</summary>
internal enum PbDefaultsMode
{
    /// <summary>Fields without presence (proto3 scalars) get their zero value; proto2 fields stay absent.</summary>
    Auto,

    /// <summary>Absent fields stay absent.</summary>
    None,

    /// <summary>Every singular scalar field gets its default (declared or zero).</summary>
    Use,

    /// <summary>Decoded tables get the type's defaults table as __index.</summary>
    Metatable,
}
