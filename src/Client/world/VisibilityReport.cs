namespace Waystone.Client.World;

/// <summary>One change the visibility thread reports: the mesh index and the generation of the scene opening it belongs to.</summary>
public readonly record struct VisibilityReport(int Generation, int Index);
