using Waystone.MapGenerator;

// Paints the demo game's maps into game/maps (or --out DIR); --preview DIR also writes scaled-up cell images.
var output = Path.Combine("game", "maps");
string? preview = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--preview" when i + 1 < args.Length:
            preview = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: MapGenerator [--out DIR] [--preview DIR]");
            return 2;
    }
}

foreach (var map in DemoMaps.All())
{
    foreach (var file in MapWriter.Write(map, output))
    {
        Console.WriteLine($"wrote {file}");
    }

    if (preview is not null)
    {
        Directory.CreateDirectory(preview);
        MapWriter.WritePreview(map, Path.Combine(preview, map.Name + ".png"), 6);
    }
}

return 0;
