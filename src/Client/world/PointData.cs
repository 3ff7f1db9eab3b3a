namespace Waystone.Client.World;

/// <summary>An empty record scripts may hand the big world as its main player.</summary>
public sealed class PointData
{
}
