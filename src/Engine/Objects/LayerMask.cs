namespace Waystone.Engine.Objects;

/// <summary>Static view of the current context's layer names.</summary>
public static class LayerMask
{
    public static int NameToLayer(string name) => EngineContext.Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => EngineContext.Current.Layers.LayerToName(layer);

    public static int GetMask(params string[] names) => EngineContext.Current.Layers.GetMask(names);
}
