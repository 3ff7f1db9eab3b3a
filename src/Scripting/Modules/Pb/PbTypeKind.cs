namespace Waystone.Scripting.Modules.Pb;

/// <summary>What pb.type reports as the third value.</summary>
internal enum PbTypeKind
{
    Message,
    Map,
    Enum,
}
