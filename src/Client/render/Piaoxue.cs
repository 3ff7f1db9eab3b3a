using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// Floating damage numbers: one quad per character from the digits sprite sheet, one unit high and as wide as the
/// sprite's proportions, laid out from a centred pen, the top vertices in one colour and the bottom in another.
/// </summary>
/// <remarks>Main thread. One per client, <see cref="Instance"/>.</remarks>
[ScriptClass("Piaoxue")]
public sealed class Piaoxue
{
    /// <summary>The engine resource of the digit sprites (a sprite sheet: its texture and its named sprites).</summary>
    public const string ResourcePath = "zorvelik/font/piaoxue/piaoxue";

    private readonly EngineContext _context;

    private Piaoxue(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The digits texture.</summary>
    public Texture2D? texture;

    /// <summary>The sprite of each character; the first of a name wins.</summary>
    public readonly Dictionary<char, Sprite> sps = [];

    [ScriptMember]
    public static Piaoxue Instance
    {
        get
        {
            var services = ClientServices.Current;
            return services.DamageNumbers ??= new Piaoxue(services.Engine);
        }
    }

    /// <summary>Loads the sprite sheet: its texture becomes the main texture of the HUD's first child's material, its sprites the characters.</summary>
    [ScriptMember]
    public void LoadSprite()
    {
        if (_context.Resources.Load<SpriteAtlas>(ResourcePath) is not { } sheet || sheet.SpriteCount == 0)
        {
            _context.Log.Warning($"Piaoxue: no digit sprites at {ResourcePath}");
            return;
        }

        texture = sheet.Sprites[0].Texture;
        if (GameRoot.Hud is { ChildCount: > 0 } hud && hud.GetChild(0).SceneObject.GetComponent<Renderer>() is { SharedMaterial: { } material })
        {
            material.MainTexture = texture;
        }

        foreach (var sprite in sheet.Sprites)
        {
            if (sprite.Name.Length > 0)
            {
                sps.TryAdd(sprite.Name[0], sprite);
            }
        }
    }

    /// <summary>The mesh of <paramref name="text"/>: top vertices <paramref name="color1"/>, bottom <paramref name="color2"/>; characters without a sprite leave an empty quad at the origin.</summary>
    [ScriptMember]
    public Mesh GetBloodMesh(string text, Color color1, Color color2)
    {
        ArgumentNullException.ThrowIfNull(text);
        var n = text.Length;
        var positions = new Vector3[n * 4];
        var uvs = new Vector2[n * 4];
        var colors = new Color32[n * 4];
        var triangles = new int[n * 6];
        float pen = -((4 * n) >> 3);
        Color32 top = color1;
        Color32 bottom = color2;
        for (var i = 0; i < n; i++)
        {
            var b = i * 4;
            triangles[(i * 6) + 0] = b;
            triangles[(i * 6) + 1] = b + 3;
            triangles[(i * 6) + 2] = b + 1;
            triangles[(i * 6) + 3] = b;
            triangles[(i * 6) + 4] = b + 2;
            triangles[(i * 6) + 5] = b + 3;
            colors[b] = colors[b + 2] = top;
            colors[b + 1] = colors[b + 3] = bottom;
            if (!sps.TryGetValue(text[i], out var sprite) || !EngineObject.IsAlive(sprite) || sprite.Rect.Height <= 0f)
            {
                continue;
            }

            var rect = sprite.Rect;
            var width = rect.Width / rect.Height;
            positions[b] = new Vector3(pen, 0.5f, 0f);
            positions[b + 1] = new Vector3(pen, -0.5f, 0f);
            positions[b + 2] = new Vector3(pen + width, 0.5f, 0f);
            positions[b + 3] = new Vector3(pen + width, -0.5f, 0f);

            // Sprite rectangles count from the texture's bottom, as the UVs do: the glyph stands upright.
            var (w, h) = ((float)sprite.Texture.Width, (float)sprite.Texture.Height);
            var (u0, u1) = (rect.X / w, (rect.X + rect.Width) / w);
            var (v0, v1) = (rect.Y / h, (rect.Y + rect.Height) / h);
            uvs[b] = new Vector2(u0, v1);
            uvs[b + 1] = new Vector2(u0, v0);
            uvs[b + 2] = new Vector2(u1, v1);
            uvs[b + 3] = new Vector2(u1, v0);
            pen += width;
        }

        var mesh = new Mesh(_context, "blood " + text)
        {
            Vertices = positions,
            Uv = uvs,
            Colors32 = colors,
        };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
