using Waystone.Client.Assets;
using Waystone.Client.Core;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A pool and a bundle that record what bridging components tell them, in one shared order.</summary>
public sealed class FakePoolAndBundle : IPoolObject, IAssetBundleObject
{
    public List<string> Calls { get; } = [];

    public void PutPool(BridgingClass instance) => Calls.Add("PutPool");

    public void DeletePool(BridgingClass instance) => Calls.Add("DeletePool");

    public void DeleteRef(object referrer, bool delete) => Calls.Add($"DeleteRef:{delete}");
}
