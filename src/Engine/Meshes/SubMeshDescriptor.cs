namespace Waystone.Engine.Meshes;

/// <summary>A run of a mesh's triangle indices that one material draws.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount);
