using System.Numerics;
using System.Text.Json;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>The demo's UI sprite sheets under game/assets/ui: a PNG and a JSON list of named rects (top-left origin) with borders.</summary>
public sealed class UISpriteSheet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private UISpriteSheet(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    public IReadOnlyCollection<string> Names => _sprites.Keys;

    public Sprite this[string name] => _sprites[name];

    public static UISpriteSheet Load(EngineContext context, string name)
    {
        var folder = Path.Combine(SourceTree.Root, "game", "assets", "ui");
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, name + ".json")));
        var root = json.RootElement;
        var sheet = new UISpriteSheet(Texture2D.LoadPng(context, Path.Combine(folder, root.GetProperty("image").GetString()!)));
        var height = sheet.Texture.Height;
        foreach (var entry in root.GetProperty("sprites").EnumerateArray())
        {
            var (x, y, w, h) = (entry.GetProperty("x").GetSingle(), entry.GetProperty("y").GetSingle(), entry.GetProperty("w").GetSingle(), entry.GetProperty("h").GetSingle());
            var border = Vector4.Zero;
            if (entry.TryGetProperty("border", out var b))
            {
                border = new Vector4(b.GetProperty("left").GetSingle(), b.GetProperty("bottom").GetSingle(), b.GetProperty("right").GetSingle(), b.GetProperty("top").GetSingle());
            }

            var pivot = entry.GetProperty("pivot");
            var spriteName = entry.GetProperty("name").GetString()!;
            sheet._sprites[spriteName] = Sprite.Create(
                sheet.Texture, new Rect(x, height - y - h, w, h), new Vector2(pivot.GetProperty("x").GetSingle(), pivot.GetProperty("y").GetSingle()), border: border, name: spriteName);
        }

        return sheet;
    }

    /// <summary>The sprite's texel at (x, y) from its bottom-left corner.</summary>
    public Color32 Texel(string name, int x, int y)
    {
        var rect = _sprites[name].Rect;
        return Texture.GetPixel((int)rect.X + x, (int)rect.Y + y);
    }
}
