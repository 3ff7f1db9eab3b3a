namespace Waystone.Scripting.Modules.Pb;

/// <summary>Bytes that are not a protobuf message: reported as bad data of the type being decoded, without a field path.</summary>
internal sealed class PbDataException(string reason) : Exception(reason);
