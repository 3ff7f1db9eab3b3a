/*
 * Builds the game's textures, models, interface sheets, sounds and music in memory, then writes
 * the result to the output folder. Run first paints the textures in parallel, because the models
 * built afterwards look up those finished bytes by path. A second parallel step makes models,
 * sheets, sounds and songs side by side. Both steps hand their results to Put, which collects them
 * under relative paths in one shared dictionary. Run touches the output folder only after both
 * steps have ended, so a failure while generating leaves earlier art in place.
 */
using System.Collections.Concurrent;
using Waystone.ArtGen.Audio;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Imaging;
using Waystone.ArtGen.Models;
using Waystone.ArtGen.Textures;
using Waystone.ArtGen.Ui;

namespace Waystone.ArtGen;

/// <summary>Makes all of the demo game's art from fixed seeds: the same bytes on every run.</summary>
public static class ArtGenerator
{
    /// <summary>Generates everything; files whose bytes are unchanged are left untouched.</summary>
    public static IReadOnlyList<GeneratedFile> Run(ArtGenOptions options, TextWriter? progress = null)
    {
        // Concurrent because the parallel branches below add to it; keys are paths relative to the
        // output folder, written with forward slashes and compared by exact case.
        var files = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        void Put(string path, byte[] bytes)
        {
            // TryAdd refuses a path that is already taken, so a name clash stops the run instead
            // of letting thread timing decide which bytes win. Thrown inside a parallel branch,
            // the exception reaches the caller wrapped in an AggregateException.
            if (!files.TryAdd(path, bytes))
            {
                throw new ArtGenException($"two parts of the art both make {path}");
            }
        }

        void Say(string line)
        {
            if (progress is not null)
            {
                // Branches report from several threads, and a TextWriter is not in general
                // thread-safe, so lines are written one at a time; their order may still differ
                // between runs.
                lock (progress)
                {
                    progress.WriteLine(line);
                }
            }
        }

        Say("textures");
        var props = new PropAtlas();
        var terrain = new TerrainAtlas();
        var skins = new CharacterSkin();
        // Kept apart from files because the model step reads these bytes back by path.
        var textures = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        Parallel.Invoke(
            () => textures[SceneryKit.Texture] = PngWriter.Encode(props.Paint()),
            () => textures[TerrainTiles.Texture] = PngWriter.Encode(terrain.Paint()),
            () =>
            {
                foreach (var (name, image) in EffectTextures.All())
                {
                    textures[$"textures/fx/{name}.png"] = PngWriter.Encode(image);
                }
            },
            () => textures["ui/background.png"] = PngWriter.Encode(Backdrop.Paint()),
            () =>
            {
                foreach (var kind in Enum.GetValues<GroundKind>())
                {
                    textures[$"textures/ground/{TerrainAtlas.Name(kind)}.png"] = PngWriter.Encode(GroundTextures.Paint(kind));
                }
            },
            () =>
            {
                // The three variants share one painter and run in sequence inside this branch; the
                // file path comes from the character's own material, so the two agree.
                foreach (var (variant, tunic, trim, hair) in (ReadOnlySpan<(string, System.Numerics.Vector4, System.Numerics.Vector4, System.Numerics.Vector4)>)
                    [("blue", Palette.TunicBlue, Palette.Gold, Palette.Hair), ("red", Palette.TunicRed, Palette.Gold, Palette.Autumn.Shade(0.7f)), ("green", Palette.TunicGreen, Palette.Cloth, Palette.Ink.Tint(0.1f))])
                {
                    textures[Character.Material(variant).Texture] = PngWriter.Encode(skins.Paint(tunic, trim, hair));
                }
            });
        foreach (var (path, bytes) in textures)
        {
            Put(path, bytes);
        }

        Put("textures/terrain.json", Catalog.Terrain(terrain));

        // The atlas objects painted above are reused for the models, so both sides work from the
        // same instance.
        var kit = new SceneryKit(props);
        var models = new List<(string Folder, ModelDef Model)>();
        models.AddRange(TerrainTiles.All(terrain).Select(m => ("models/terrain", m)));
        models.AddRange(new Nature(kit).All().Select(m => ("models/nature", m)));
        models.AddRange(new Buildings(kit).All().Select(m => ("models/buildings", m)));
        models.AddRange(new Props(kit).All().Select(m => ("models/props", m)));
        models.Add(("models/characters", Character.Build()));

        Parallel.Invoke(
            () =>
            {
                Say($"models ({models.Count})");
                Parallel.ForEach(models, entry =>
                {
                    var (folder, model) = entry;
                    var bytes = GltfWriter.Write(model, key =>
                    {
                        // Turns a texture path into one relative to the model's folder, with
                        // forward slashes on Windows too: from models/nature, textures/fx/a.png
                        // becomes ../../textures/fx/a.png. A key that was not painted makes the
                        // lookup below throw.
                        var uri = Path.GetRelativePath(folder, key).Replace('\\', '/');
                        return (uri, textures[key]);
                    });
                    Put($"{folder}/{model.Name}.glb", bytes);
                });
                Put("models/catalog.json", Catalog.Models(models));
            },
            () =>
            {
                Say("interface sheets");
                foreach (var (name, width, sprites) in (ReadOnlySpan<(string, int, Func<IEnumerable<Sprite>>)>)[("common", 512, Widgets.All), ("items", 512, ItemIcons.All), ("hud", 1024, Hud.All)])
                {
                    var sheet = new SpriteSheet(name, width);
                    foreach (var sprite in sprites())
                    {
                        sheet.Add(sprite);
                    }

                    var (png, json) = sheet.Build();
                    Put($"ui/{name}.png", png);
                    Put($"ui/{name}.json", json);
                }
            },
            () =>
            {
                Say("sounds");
                Parallel.ForEach(SoundEffects.All().ToList(), effect => Put($"sounds/{effect.Name}.wav", WavWriter.Encode(effect.Samples, 1, Dsp.SampleRate)));
            },
            () =>
            {
                // The encoder is a separate program that reads its input from disk, so this folder
                // must exist before the first song is rendered. The WAVs stay there after the run.
                Directory.CreateDirectory(options.WorkDirectory);
                Parallel.ForEach(Songs.All().ToList(), song =>
                {
                    Say($"music {song.Name} ({song.LoopSamples} frames)");
                    var samples = MusicRenderer.Render(song);
                    var wav = Path.Combine(options.WorkDirectory, song.Name + ".wav");
                    File.WriteAllBytes(wav, WavWriter.Encode(samples, 2, Dsp.SampleRate));
                    Put($"music/{song.Name}.ogg", OggEncoder.Encode(wav, song.Name, song.LoopSamples));
                });
            });

        var written = new List<GeneratedFile>();
        // Ordinal sorting makes the write order and the returned list independent of which thread
        // finished first.
        foreach (var (path, bytes) in files.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var full = Path.Combine(options.OutputDirectory, path);
            // The cheap checks come first: the old file is read only if it exists and has the same
            // length. An unchanged file keeps its timestamp and is reported as not written.
            var same = File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
            if (!same)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }

            written.Add(new GeneratedFile(path, bytes.Length, !same));
        }

        return written;
    }
}
