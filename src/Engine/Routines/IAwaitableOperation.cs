namespace Waystone.Engine.Routines;

/// <summary>Something a routine can yield to wait for its completion (scene loads, later asset loads).</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}
