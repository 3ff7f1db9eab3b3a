using System.Globalization;
using Waystone.Client.Core;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Template bundles for the pools: a lamp with a bridging component that costs time to make, one without, one bundle without its template.</summary>
public static class PoolBundles
{
    public const string Lamp = "prefab/props/lamp";
    public const string Plain = "prefab/props/plain";
    public const string Hollow = "prefab/props/hollow";

    /// <summary>Seconds of real time one lamp takes to make.</summary>
    public const double LampCost = 0.007;

    public static void Add(BundleRig rig)
    {
        var context = rig.Env.Context;
        context.ComponentTypes.RegisterAssembly(typeof(BridgingClass).Assembly);
        context.ComponentTypes.Register<CostlyAwake>();
        rig.Add(Lamp + ".quorel", fill: w => w.AddTemplate("lamp", Template("lamp", withBridging: true)));
        rig.Add(Plain + ".quorel", fill: w => w.AddTemplate("plain", Template("plain", withBridging: false)));
        rig.Add(Hollow + ".quorel");
        rig.Publish();
    }

    public static string Template(string name, bool withBridging) => $$"""
        { "format": "waystone.template", "version": 1, "name": "{{name}}",
          "root": { "id": 1, "name": "{{name}}", "components": [
            {{(withBridging ? "{ \"type\": \"BridgingClass\" }," : string.Empty)}}
            { "type": "CostlyAwake", "fields": { "cost": {{LampCost.ToString(CultureInfo.InvariantCulture)}} } } ] } }
        """;
}
