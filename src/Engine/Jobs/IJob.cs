namespace Waystone.Engine.Jobs;

/// <summary>One piece of work run on a worker thread.</summary>
public interface IJob
{
    void Execute();
}
