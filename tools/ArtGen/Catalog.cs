/*
 * Builds the two JSON listings as byte arrays: one for the terrain atlas and its tiles, one for
 * the models with their measurements. Terrain and Models each pass a callback to Json, which owns
 * the stream, the writer and the enclosing root object, so a callback writes only properties and
 * must close every array and object it opens.
 */
using System.Text.Json;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Textures;

namespace Waystone.ArtGen;

/// <summary>The JSON listings beside the art: the terrain atlas cells, and every model with its bounds and size.</summary>
internal static class Catalog
{
    public static byte[] Terrain(TerrainAtlas atlas) => Json(json =>
    {
        json.WriteString("image", "terrain.png");
        json.WriteNumber("width", TerrainAtlas.Size);
        json.WriteNumber("height", TerrainAtlas.Size);
        json.WriteNumber("cellSize", TerrainAtlas.CellSize);
        json.WriteNumber("unitsPerCell", 1);
        json.WriteString("rectOrigin", "top-left");
        json.WriteString("corners", "nw ne sw se; north is +Z and east +X in the world, once the importer has flipped X");
        json.WriteStartArray("tiles");
        foreach (var tile in atlas.Tiles)
        {
            json.WriteStartObject();
            json.WriteString("name", tile.Name);
            json.WriteString("model", $"models/terrain/tile_{tile.Name}.glb");
            json.WriteNumber("x", tile.X);
            json.WriteNumber("y", tile.Y);
            json.WriteNumber("w", TerrainAtlas.CellSize);
            json.WriteNumber("h", TerrainAtlas.CellSize);
            json.WriteStartArray("corners");
            // Written in the order tile.Corners yields them, which has to match the "nw ne sw se"
            // order announced in the header text.
            foreach (var corner in tile.Corners)
            {
                json.WriteStringValue(TerrainAtlas.Name(corner));
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
    });

    public static byte[] Models(IEnumerable<(string Folder, ModelDef Model)> models) => Json(json =>
    {
        json.WriteString("units", "1 unit = 1 grid cell = about 1 metre; y up; models stand on y = 0; fronts face +Z");
        json.WriteStartArray("models");
        // Ordinal sorting makes the listing independent of both the caller's order and the
        // machine's culture.
        foreach (var (folder, model) in models.OrderBy(m => m.Folder, StringComparer.Ordinal).ThenBy(m => m.Model.Name, StringComparer.Ordinal))
        {
            // Starts inside out, so the first part measured replaces both extremes.
            var min = new System.Numerics.Vector3(float.MaxValue);
            var max = new System.Numerics.Vector3(float.MinValue);
            var triangles = 0;
            foreach (var (_, mesh) in model.Parts)
            {
                // GltfWriter leaves out the same empty parts, so the counts describe what the
                // model file holds.
                if (mesh.Indices.Count == 0)
                {
                    continue;
                }

                var (a, b) = mesh.Bounds();
                min = System.Numerics.Vector3.Min(min, a);
                max = System.Numerics.Vector3.Max(max, b);
                triangles += mesh.Indices.Count / 3;
            }

            json.WriteStartObject();
            json.WriteString("name", model.Name);
            json.WriteString("file", $"{folder}/{model.Name}.glb");
            // Cuts off the first seven characters, so the folder must begin with "models/":
            // "models/terrain" gives "terrain".
            json.WriteString("kind", folder["models/".Length..]);
            json.WriteNumber("triangles", triangles);
            WriteVector(json, "min", min);
            WriteVector(json, "max", max);
            json.WriteStartArray("footprint");
            // Up to a quarter unit of overhang is forgiven: a width of 1.2 gives 1 cell, 1.3 gives
            // 2. Max keeps something as thin as 0.2, which rounds up to 0, at one cell.
            json.WriteNumberValue((int)MathF.Max(1, MathF.Ceiling((max.X - min.X) - 0.25f)));
            json.WriteNumberValue((int)MathF.Max(1, MathF.Ceiling((max.Z - min.Z) - 0.25f)));
            json.WriteEndArray();
            // The property is absent for a model without clips, so readers can't count on it.
            if (model.Clips.Count > 0)
            {
                json.WriteStartArray("clips");
                foreach (var clip in model.Clips)
                {
                    json.WriteStringValue(clip.Name);
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
    });

    private static void WriteVector(Utf8JsonWriter json, string name, System.Numerics.Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(MathF.Round(v.X, 3));
        json.WriteNumberValue(MathF.Round(v.Y, 3));
        json.WriteNumberValue(MathF.Round(v.Z, 3));
        json.WriteEndArray();
    }

    private static byte[] Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // This inner scope must end before the stream is used again: disposing the writer flushes
        // its buffered text, without which the newline would land too early and the end be lost.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
