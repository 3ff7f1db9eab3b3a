namespace Waystone.Engine.Rendering;

/// <summary>A render-state setting: a constant, or the float property of the material it is drawn with.</summary>
public readonly record struct StateValue(int Constant, int PropertyId)
{
    public bool IsConstant => PropertyId == 0;

    public static StateValue Of(int constant) => new(constant, 0);

    public static StateValue FromProperty(string name, int fallback) => new(fallback, ShaderPropertyIds.Get(name));

    public int Resolve(ShaderPropertySheet? properties) =>
        PropertyId != 0 && properties is not null && properties.TryGetFloat(PropertyId, out var value) ? (int)value : Constant;
}
