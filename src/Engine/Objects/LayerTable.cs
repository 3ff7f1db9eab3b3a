namespace Waystone.Engine.Objects;

/// <summary>The 32 layer names of a context; unnamed layers read as empty.</summary>
public sealed class LayerTable
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private readonly string[] _names = new string[SceneObject.LayerCount];

    public LayerTable()
    {
        Array.Fill(_names, string.Empty);
        _names[Default] = "Default";
        _names[TransparentFX] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[Water] = "Water";
        _names[UI] = "UI";
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= SceneObject.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }

        _names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(_names, name);
    }

    public string LayerToName(int layer) => (uint)layer < SceneObject.LayerCount ? _names[layer] : string.Empty;

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
