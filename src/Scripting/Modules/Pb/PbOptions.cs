namespace Waystone.Scripting.Modules.Pb;

/// <summary>The switches pb.option sets; one set per pb state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;

    public PbInt64Mode Int64 { get; set; } = PbInt64Mode.Number;

    public PbDefaultsMode Defaults { get; set; } = PbDefaultsMode.Auto;

    public bool EncodeDefaultValues { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Fields are always written in field-number order; the option is accepted and remembered.</summary>
    public bool EncodeOrder { get; set; }

    /// <summary>Applies an option by its name; false for a name this module does not know.</summary>
    public bool Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Defaults = PbDefaultsMode.Use; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }

        return true;
    }
}
