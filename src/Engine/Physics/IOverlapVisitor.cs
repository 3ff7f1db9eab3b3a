namespace Waystone.Engine.Physics;

/// <summary>Receives the items whose boxes overlap a query box.</summary>
internal interface IOverlapVisitor
{
    void Visit(int item);
}
