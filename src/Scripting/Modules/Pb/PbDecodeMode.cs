namespace Waystone.Scripting.Modules.Pb;

/// <summary>What the decoder's next MergeFrom call reads.</summary>
internal enum PbDecodeMode
{
    Message,
    Group,
    MapEntry,
}
