using Waystone.MapGenerator;

// Paints the demo game's maps into game/maps (or --out DIR) and dresses each as a scene of the demo art in
// game/assets/scenes (or --scenes DIR, the terrain key read from --assets DIR); --preview DIR also writes
// scaled-up cell images.
var output = Path.Combine("game", "maps");
var scenes = Path.Combine("game", "assets", "scenes");
var assets = Path.Combine("game", "assets");
string? preview = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--scenes" when i + 1 < args.Length:
            scenes = args[++i];
            break;
        case "--assets" when i + 1 < args.Length:
            assets = args[++i];
            break;
        case "--preview" when i + 1 < args.Length:
            preview = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: MapGenerator [--out DIR] [--scenes DIR] [--assets DIR] [--preview DIR]");
            return 2;
    }
}

foreach (var map in DemoMaps.All())
{
    foreach (var file in MapWriter.Write(map, output))
    {
        Console.WriteLine($"wrote {file}");
    }

    // Only the map the game is played on is dressed; the others are grids for tests and tools.
    if (map.Id == Meadow.Id)
    {
        Console.WriteLine($"wrote {SceneWriter.Write(map, scenes, assets)}");
    }

    if (preview is not null)
    {
        Directory.CreateDirectory(preview);
        MapWriter.WritePreview(map, Path.Combine(preview, map.Name + ".png"), 6);
    }
}

return 0;
