namespace Waystone.Engine.Jobs;

/// <summary>Work split over indexes: <see cref="Execute"/> runs once per index, on any thread, in any order.</summary>
/// <remarks>Results go into arrays the job holds; each index should write its own elements only.</remarks>
public interface IJobParallelFor
{
    void Execute(int index);
}
