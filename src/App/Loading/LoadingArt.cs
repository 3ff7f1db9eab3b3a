using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.App.Loading;

/// <summary>
/// The art of the built-in loading view, painted in code so the App carries no image files: a dusk landscape
/// (sky, glow, stars, layered ridges in haze, pines), and the frames of the bar, the dialog and its buttons.
/// </summary>
/// <remarks>Main thread. Deterministic: the same pixels on every run.</remarks>
public static class LoadingArt
{
    public const int BackgroundWidth = 1280;
    public const int BackgroundHeight = 720;

    /// <summary>Border of the bar frame in pixels; the fill sits inside it.</summary>
    public const int BarBorder = 12;

    public const int PanelBorder = 28;
    public const int ButtonBorder = 16;

    // Painted at a fixed seed so screenshots compare across runs.
    private const uint Seed = 0x5EED_2024;

    private static readonly Vector3 SkyTop = Rgb(12, 16, 40);
    private static readonly Vector3 SkyMiddle = Rgb(52, 52, 104);
    private static readonly Vector3 SkyHorizon = Rgb(232, 150, 96);
    private static readonly Vector3 Glow = Rgb(255, 214, 150);
    private static readonly Vector3 Gold = Rgb(222, 184, 108);
    private static readonly Vector3 GoldLight = Rgb(255, 232, 168);

    public static Sprite Background(EngineContext context)
    {
        var w = BackgroundWidth;
        var h = BackgroundHeight;
        var texture = new Texture2D(context, w, h, TextureFormat.Rgba32, "progress_g_background");
        var pixels = new Vector3[w * h];

        // Sky: deep blue overhead, violet in the middle, a warm band at the horizon (rows counted from the top).
        var horizon = 0.62f;
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            var sky = t < horizon * 0.55f
                ? Vector3.Lerp(SkyTop, SkyMiddle, Smooth(t / (horizon * 0.55f)))
                : Vector3.Lerp(SkyMiddle, SkyHorizon, Smooth((t - (horizon * 0.55f)) / (horizon * 0.45f)));
            for (var x = 0; x < w; x++)
            {
                pixels[(y * w) + x] = sky;
            }
        }

        // A low sun's glow behind the ridges.
        var sun = new Vector2(w * 0.66f, h * 0.56f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), sun) / h;
                var glow = (0.85f * MathF.Exp(-d * d * 38f)) + (0.25f * MathF.Exp(-d * 6f));
                var i = (y * w) + x;
                pixels[i] = Vector3.Lerp(pixels[i], Glow, Math.Clamp(glow, 0f, 1f));
            }
        }

        // Stars fade out towards the horizon.
        var random = new Hash(Seed);
        for (var n = 0; n < 420; n++)
        {
            var x = (int)(random.Next01() * w);
            var y = (int)(random.Next01() * h * 0.45f);
            var bright = random.Next01() * (1f - (y / (h * 0.45f)));
            var i = (y * w) + x;
            pixels[i] = Vector3.Lerp(pixels[i], Vector3.One, bright * 0.8f);
        }

        // Ridges from far to near: each lower, darker and less hazy than the one behind it.
        (float Base, float Height, float Detail, Vector3 Color, float Haze)[] ridges =
        [
            (0.50f, 0.10f, 3.0f, Rgb(96, 86, 132), 0.55f),
            (0.58f, 0.12f, 4.0f, Rgb(62, 54, 98), 0.38f),
            (0.68f, 0.11f, 5.0f, Rgb(36, 32, 64), 0.22f),
            (0.80f, 0.09f, 6.5f, Rgb(16, 16, 34), 0.08f),
        ];
        for (var r = 0; r < ridges.Length; r++)
        {
            var (top, height, detail, color, haze) = ridges[r];
            var seed = Seed + (uint)(r * 7919);
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)w;
                var crest = (top - (height * Fractal(u * detail, seed))) * h;
                for (var y = Math.Max(0, (int)crest); y < h; y++)
                {
                    // Haze thickens towards the ridge's foot, so valleys read as distance.
                    var depth = Math.Clamp((y - crest) / (h * 0.25f), 0f, 1f);
                    var edge = Math.Clamp(y - crest, 0f, 1f);
                    var i = (y * w) + x;
                    var mist = Vector3.Lerp(color, SkyHorizon * 0.55f, haze * (1f - (0.6f * depth)));
                    pixels[i] = Vector3.Lerp(pixels[i], mist, edge);
                }
            }

            if (r == ridges.Length - 1)
            {
                PaintPines(pixels, w, h, top, height, detail, seed, color);
            }
        }

        // The lower third darkens so the texts and the bar stand out.
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            var shade = Smooth(Math.Clamp((t - 0.72f) / 0.28f, 0f, 1f)) * 0.55f;
            for (var x = 0; x < w; x++)
            {
                var i = (y * w) + x;
                pixels[i] *= 1f - shade;
            }
        }

        Write(texture, pixels);
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), name: texture.Name);
    }

    /// <summary>The bar's frame: a gold rim round a dark translucent track, nine-sliced.</summary>
    public static Sprite BarFrame(EngineContext context) =>
        RoundedFrame(context, "progress_g_bar_frame", 64, 32, radius: 10f, rim: 2.2f, BarBorder,
            inner: static t => new Vector4(Vector3.Lerp(Rgb(8, 10, 20), Rgb(24, 26, 44), t), 0.82f));

    /// <summary>The bar's fill: warm gold, brighter along its upper edge.</summary>
    public static Sprite BarFill(EngineContext context)
    {
        const int w = 256;
        const int h = 16;
        var texture = new Texture2D(context, w, h, TextureFormat.Rgba32, "progress_g_bar_fill");
        var pixels = new Vector4[w * h];
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            var light = 1.25f - (0.55f * v) + (0.35f * MathF.Exp(-MathF.Pow((v - 0.25f) * 6f, 2f)));
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)(w - 1);
                var color = Vector3.Lerp(Rgb(214, 120, 40), Rgb(255, 214, 110), u) * light;
                pixels[(y * w) + x] = new Vector4(color, 1f);
            }
        }

        Write(texture, pixels);
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), name: texture.Name);
    }

    /// <summary>The dialog panel: deep blue with a double gold rim.</summary>
    public static Sprite Panel(EngineContext context) =>
        RoundedFrame(context, "progress_g_panel", 96, 96, radius: 16f, rim: 2.5f, PanelBorder,
            inner: static t => new Vector4(Vector3.Lerp(Rgb(14, 18, 38), Rgb(30, 36, 66), t), 0.96f), innerRim: true);

    /// <summary>The confirm button: gold.</summary>
    public static Sprite Button(EngineContext context) =>
        RoundedFrame(context, "progress_g_button", 64, 40, radius: 12f, rim: 1.8f, ButtonBorder,
            inner: static t => new Vector4(Vector3.Lerp(Rgb(150, 96, 38), Rgb(236, 188, 104), t), 1f));

    /// <summary>The cancel button: slate.</summary>
    public static Sprite ButtonAlt(EngineContext context) =>
        RoundedFrame(context, "progress_g_button_alt", 64, 40, radius: 12f, rim: 1.8f, ButtonBorder,
            inner: static t => new Vector4(Vector3.Lerp(Rgb(40, 46, 70), Rgb(84, 94, 128), t), 1f));

    /// <summary>A thin gold rule that fades out at both ends.</summary>
    public static Sprite Divider(EngineContext context)
    {
        const int w = 256;
        const int h = 4;
        var texture = new Texture2D(context, w, h, TextureFormat.Rgba32, "progress_g_divider");
        var pixels = new Vector4[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = (x / (float)(w - 1) * 2f) - 1f;
                var alpha = (1f - (u * u)) * (y is 1 or 2 ? 1f : 0.35f);
                pixels[(y * w) + x] = new Vector4(GoldLight, alpha);
            }
        }

        Write(texture, pixels);
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), name: texture.Name);
    }

    private static void PaintPines(Vector3[] pixels, int w, int h, float top, float height, float detail, uint seed, Vector3 color)
    {
        var random = new Hash(seed ^ 0xA5A5_5A5A);
        for (var n = 0; n < 70; n++)
        {
            var x0 = random.Next01() * w;
            var crest = (top - (height * Fractal(x0 / w * detail, seed))) * h;
            var tall = 18f + (random.Next01() * 34f);
            var half = tall * 0.28f;
            for (var y = (int)(crest - tall); y <= (int)crest + 2; y++)
            {
                if (y < 0 || y >= h)
                {
                    continue;
                }

                var along = (y - (crest - tall)) / tall;
                var width = half * along;
                for (var x = (int)(x0 - width - 1); x <= (int)(x0 + width + 1); x++)
                {
                    if (x < 0 || x >= w)
                    {
                        continue;
                    }

                    var cover = Math.Clamp(width + 0.5f - MathF.Abs(x - x0), 0f, 1f);
                    var i = (y * w) + x;
                    pixels[i] = Vector3.Lerp(pixels[i], color * 0.8f, cover);
                }
            }
        }
    }

    private static Sprite RoundedFrame(EngineContext context, string name, int w, int h, float radius, float rim, int border, Func<float, Vector4> inner, bool innerRim = false)
    {
        var texture = new Texture2D(context, w, h, TextureFormat.Rgba32, name);
        var pixels = new Vector4[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Signed distance to the rounded rectangle, negative inside.
                var px = MathF.Abs(x + 0.5f - (w * 0.5f)) - ((w * 0.5f) - radius);
                var py = MathF.Abs(y + 0.5f - (h * 0.5f)) - ((h * 0.5f) - radius);
                var outside = new Vector2(MathF.Max(px, 0f), MathF.Max(py, 0f)).Length();
                var distance = outside + MathF.Min(MathF.Max(px, py), 0f) - radius;
                var coverage = Math.Clamp(0.5f - distance, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var fill = inner(1f - (y / (float)(h - 1)));
                var rimMix = Math.Clamp(rim + 0.5f + distance, 0f, 1f);
                if (innerRim)
                {
                    var second = Math.Clamp(1f - MathF.Abs(distance + (rim * 3.2f)), 0f, 1f) * 0.6f;
                    rimMix = MathF.Max(rimMix, second);
                }

                var rimColor = Vector3.Lerp(Gold, GoldLight, 1f - (y / (float)(h - 1)));
                var color = Vector3.Lerp(new Vector3(fill.X, fill.Y, fill.Z), rimColor, rimMix);
                var alpha = (fill.W + ((1f - fill.W) * rimMix)) * coverage;
                pixels[(y * w) + x] = new Vector4(color, alpha);
            }
        }

        Write(texture, pixels);
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), border: new Vector4(border), name: name);
    }

    // Rows are painted from the top, as the texture stores them.
    private static void Write(Texture2D texture, Vector3[] pixels)
    {
        var data = texture.Data;
        for (var i = 0; i < pixels.Length; i++)
        {
            data[(i * 4) + 0] = ToByte(pixels[i].X);
            data[(i * 4) + 1] = ToByte(pixels[i].Y);
            data[(i * 4) + 2] = ToByte(pixels[i].Z);
            data[(i * 4) + 3] = 255;
        }

        texture.Apply();
    }

    private static void Write(Texture2D texture, Vector4[] pixels)
    {
        var data = texture.Data;
        for (var i = 0; i < pixels.Length; i++)
        {
            data[(i * 4) + 0] = ToByte(pixels[i].X);
            data[(i * 4) + 1] = ToByte(pixels[i].Y);
            data[(i * 4) + 2] = ToByte(pixels[i].Z);
            data[(i * 4) + 3] = ToByte(pixels[i].W);
        }

        texture.Apply();
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // Four octaves of smoothed value noise, 0 to 1.
    private static float Fractal(float x, uint seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += amplitude * ValueNoise(x, seed + (uint)octave);
            total += amplitude;
            x *= 2.1f;
            amplitude *= 0.5f;
        }

        return sum / total;
    }

    private static float ValueNoise(float x, uint seed)
    {
        var i = (int)MathF.Floor(x);
        var f = x - i;
        return float.Lerp(Hash.At(i, seed), Hash.At(i + 1, seed), Smooth(f));
    }

    /// <summary>A small integer hash: the same numbers for the same seed on every machine.</summary>
    private struct Hash(uint state)
    {
        private uint _state = state;

        public static float At(int i, uint seed) => Mix((uint)i * 0x9E37_79B9u ^ seed) / (float)uint.MaxValue;

        public float Next01()
        {
            _state = Mix(_state + 0x6D2B_79F5u);
            return _state / (float)uint.MaxValue;
        }

        private static uint Mix(uint x)
        {
            x ^= x >> 16;
            x *= 0x7FEB_352Du;
            x ^= x >> 15;
            x *= 0x846C_A68Bu;
            x ^= x >> 16;
            return x;
        }
    }
}
