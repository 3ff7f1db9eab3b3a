namespace Waystone.Engine.Assets;

/// <summary>
/// Base of assets that are plain data (lists, tables, settings) kept in a bundle: their public and
/// [SerializeField] fields are the stored values, read as a template reads a component's fields. A concrete type
/// needs a constructor taking the context and the asset's name, and must be registered with
/// <see cref="Templates.ComponentTypeRegistry"/> (an assembly's registration takes its data asset types too).
/// </summary>
public abstract class DataAsset : Asset
{
    protected DataAsset(EngineContext context, string name)
        : base(context, name)
    {
    }
}
