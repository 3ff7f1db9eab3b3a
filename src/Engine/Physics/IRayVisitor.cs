namespace Waystone.Engine.Physics;

/// <summary>Receives the items whose boxes a ray meets; returns the distance the ray still runs (less to shrink it, negative to stop).</summary>
internal interface IRayVisitor
{
    float Visit(int item, float maxDistance);
}
