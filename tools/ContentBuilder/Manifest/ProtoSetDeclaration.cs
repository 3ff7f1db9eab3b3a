namespace Waystone.ContentBuilder.Manifest;

/// <summary>
/// A descriptor set compiled from every .proto under <see cref="Folder"/> (imports included) and shipped as
/// the script module <see cref="ModuleName"/>, which returns the set's bytes.
/// </summary>
public sealed record ProtoSetDeclaration(int Index, string ModuleName, string Folder);
