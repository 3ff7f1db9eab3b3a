using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Raylib;
using Waystone.Engine.Timing;
using Waystone.Engine.UI.Rendering;
using RL = Raylib_cs.Raylib;
using Texture2D = Waystone.Engine.Assets.Texture2D;

namespace Waystone.Bench.UI;

/// <summary>
/// "ui-window-bare": the baseline of the window canvas run, a bare Raylib-cs program drawing the very quads of the
/// benchmark canvas (taken once from the engine's draw list: 2,000 images and 200 texts, their textures uploaded
/// once) with rlgl in the same window size, unpaced. No engine frame, no scene, no layout, no draw-list upkeep:
/// the floor of putting those quads on the screen through raylib.
/// </summary>
public static unsafe class BareRaylibCanvas
{
    private const int QuadsMode = 0x0007;
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 600;

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-bare-canvas-").FullName;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitWindow(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight, "bare raylib canvas");
            RL.SetTargetFPS(0);

            // The quads as the engine lays them out for a window of the default size, glyphs rasterized as in a window.
            using var context = new EngineContext(EngineOptions.ForTests(root, new ManualClock()));
            context.Screen.SetSize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
            context.UI.GlyphRasterizer = new RaylibGlyphRasterizer();
            CanvasFrameBench.AddCamera(context);
            CanvasFrameBench.Populate(context);
            context.RunFrame();
            var list = context.UI.DrawLists[0];
            var vertices = list.Vertices.ToArray();
            var batches = list.Batches.ToArray();
            var textures = batches.Select(b => b.Texture).OfType<Texture2D>().Distinct().ToArray();
            try
            {
                var ids = textures.ToDictionary(t => t, Upload);
                var textureOf = batches.Select(b => b.Texture is Texture2D t ? ids[t] : Rlgl.GetTextureIdDefault()).ToArray();
                var height = WindowOptions.DefaultHeight;
                for (var i = 0; i < WarmupFrames; i++)
                {
                    Frame(vertices, batches, textureOf, height);
                }

                // WAYSTONE_BENCH_SCREENSHOT=path.png: a picture of what the baseline draws, to compare with the engine's.
                if (Environment.GetEnvironmentVariable("WAYSTONE_BENCH_SCREENSHOT") is { Length: > 0 } screenshot)
                {
                    var image = RL.LoadImageFromScreen();
                    RL.ExportImage(image, screenshot);
                    RL.UnloadImage(image);
                }

                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < MeasuredFrames; i++)
                {
                    Frame(vertices, batches, textureOf, height);
                }

                var elapsed = Stopwatch.GetElapsedTime(start);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-window-bare: {MeasuredFrames} frames of {vertices.Length / 4} quads in {batches.Length} batches in {elapsed.TotalSeconds:0.000} s = {MeasuredFrames / elapsed.TotalSeconds:0.0} FPS"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms {elapsed.TotalMilliseconds / MeasuredFrames:0.0000} quads {vertices.Length / 4}"));
                foreach (var id in ids.Values)
                {
                    Rlgl.UnloadTexture(id);
                }
            }
            finally
            {
                RL.CloseWindow();
            }

            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Frame(UIVertex[] vertices, UIBatch[] batches, uint[] textureOf, int height)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (var b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            Rlgl.SetTexture(textureOf[b]);
            Rlgl.Begin(QuadsMode);
            var end = batch.FirstVertex + batch.VertexCount;
            for (var v = batch.FirstVertex; v < end; v++)
            {
                ref readonly var vertex = ref vertices[v];
                var c = vertex.Color;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                Rlgl.Vertex2f(vertex.Position.X, height - vertex.Position.Y);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        RL.EndDrawing();
    }

    // The same upload the engine's texture cache makes: rows bottom first, coverage as the alpha of white.
    private static uint Upload(Texture2D texture)
    {
        var width = texture.Width;
        var height = texture.Height;
        var data = texture.Data;
        var alpha = texture.Format == TextureFormat.Alpha8;
        var inBpp = texture.BytesPerPixel;
        var outBpp = alpha ? 2 : inBpp;
        var pixels = new byte[width * height * outBpp];
        for (var y = 0; y < height; y++)
        {
            var source = data.Slice((height - 1 - y) * width * inBpp, width * inBpp);
            var target = pixels.AsSpan(y * width * outBpp, width * outBpp);
            if (alpha)
            {
                for (var x = 0; x < width; x++)
                {
                    target[2 * x] = 255;
                    target[(2 * x) + 1] = source[x];
                }
            }
            else
            {
                source.CopyTo(target);
            }
        }

        var format = alpha ? PixelFormat.UncompressedGrayAlpha : texture.Format == TextureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = pixels)
        {
            return Rlgl.LoadTexture(p, width, height, format, 1);
        }
    }
}
