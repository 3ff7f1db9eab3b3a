namespace Waystone.Engine.Assets;

/// <summary>Sprites by name, usually cut from one texture so that they draw in one batch.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(EngineContext context, string name)
        : base(context, name)
    {
    }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprites in the order they were added.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>Adds or replaces the sprite of the sprite's name.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_byName.TryGetValue(sprite.Name, out var old))
        {
            _sprites[_sprites.IndexOf(old)] = sprite;
        }
        else
        {
            _sprites.Add(sprite);
        }

        _byName[sprite.Name] = sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The sprite at <paramref name="index"/> in adding order, or null outside the range.</summary>
    public Sprite? GetSprite(int index) => (uint)index < (uint)_sprites.Count ? _sprites[index] : null;

    public int IndexOf(string name) => _byName.TryGetValue(name, out var sprite) ? _sprites.IndexOf(sprite) : -1;
}
