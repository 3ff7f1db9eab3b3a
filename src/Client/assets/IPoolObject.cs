using Waystone.Client.Core;

namespace Waystone.Client.Assets;

/// <summary>What a bridging component needs of the pool that made it (the pools implement it when they land).</summary>
/// <remarks>Main thread.</remarks>
public interface IPoolObject
{
    /// <summary>Takes the parked instance back into the pool.</summary>
    void PutPool(BridgingClass instance);

    /// <summary>The instance is being destroyed: forget it.</summary>
    void DeletePool(BridgingClass instance);
}
