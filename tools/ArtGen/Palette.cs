/*
 * Keeps shared colours as named Vector4 values, so painters mix, shade or tint a common entry
 * instead of carrying their own hex codes. The strings go through Rgba.Hex once, in the static
 * initialisers, and the readonly fields hold the results from then on. GroundPainter and
 * CharacterSkin read entries straight from here. Some entries serve more than one purpose, so look
 * up the readers of a colour before changing it.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen;

/// <summary>The one palette every texture, sprite and model colour is drawn from (listed in the README).</summary>
/// <remarks>Warm, slightly muted storybook colours; textures are painted lighting-neutral (no baked sun or shadow).</remarks>
internal static class Palette
{
    // Ground
    public static readonly Vector4 GrassLight = Rgba.Hex("8dbf5a");
    public static readonly Vector4 Grass = Rgba.Hex("6fa64a");
    /// <summary>
    /// Low end of the grass blend: GroundPainter mixes from here to GrassLight as its broad noise
    /// passes from 0.25 to 0.75.
    /// </summary>
    public static readonly Vector4 GrassDark = Rgba.Hex("4f8a3b");
    public static readonly Vector4 Dirt = Rgba.Hex("b08a5a");
    /// <summary>
    /// Used twice in GroundPainter.Dirt: as the low end of the soil blend and, shaded to 0.85, as
    /// the darker kind of pebble.
    /// </summary>
    public static readonly Vector4 DirtDark = Rgba.Hex("8e6a43");
    public static readonly Vector4 Sand = Rgba.Hex("e2cf94");
    public static readonly Vector4 SandDark = Rgba.Hex("c9b27a");
    public static readonly Vector4 Stone = Rgba.Hex("a39f94");
    /// <summary>
    /// Shaded to 0.9 it becomes the mortar between cobbles, so it has to stay distinct from Stone
    /// or the joints disappear.
    /// </summary>
    public static readonly Vector4 StoneDark = Rgba.Hex("75736c");
    public static readonly Vector4 Water = Rgba.Hex("4f9fc2");
    public static readonly Vector4 WaterDeep = Rgba.Hex("3b7fa8");
    /// <summary>
    /// Mixed into water at a weight of 0.55 at most, so wave glints keep part of the blue beneath
    /// them.
    /// </summary>
    public static readonly Vector4 Foam = Rgba.Hex("d8eef0");

    // Nature
    public static readonly Vector4 Bark = Rgba.Hex("7a5236");
    public static readonly Vector4 BarkDark = Rgba.Hex("5a3b27");
    public static readonly Vector4 Birch = Rgba.Hex("e8e2d4");
    public static readonly Vector4 Leaf = Rgba.Hex("5d9b3f");
    public static readonly Vector4 LeafDark = Rgba.Hex("3f7a35");
    public static readonly Vector4 LeafLight = Rgba.Hex("9cc45a");
    public static readonly Vector4 Pine = Rgba.Hex("2f6b4a");
    public static readonly Vector4 Autumn = Rgba.Hex("d08a32");
    /// <summary>
    /// Also the character's mouth, darkened with Shade(0.7f), so a change here alters faces too.
    /// </summary>
    public static readonly Vector4 Apple = Rgba.Hex("d2453a");
    public static readonly Vector4 Flower = Rgba.Hex("f2d04a");
    /// <summary>
    /// Also the blush on the character's cheeks, blended over the skin at up to 0.35.
    /// </summary>
    public static readonly Vector4 FlowerPink = Rgba.Hex("e88aa6");

    // Buildings
    public static readonly Vector4 Wood = Rgba.Hex("9a6a42");
    public static readonly Vector4 WoodDark = Rgba.Hex("6b4229");
    public static readonly Vector4 Plaster = Rgba.Hex("efe3c8");
    public static readonly Vector4 RoofRed = Rgba.Hex("b5523b");
    public static readonly Vector4 RoofSlate = Rgba.Hex("55708a");
    public static readonly Vector4 Thatch = Rgba.Hex("d2ad5c");
    public static readonly Vector4 Iron = Rgba.Hex("4a4d55");
    public static readonly Vector4 LampGlow = Rgba.Hex("ffe49a");
    public static readonly Vector4 Cloth = Rgba.Hex("d9d0b8");

    // Characters
    public static readonly Vector4 Skin = Rgba.Hex("f0c29a");
    public static readonly Vector4 Hair = Rgba.Hex("5a3a26");
    public static readonly Vector4 Trousers = Rgba.Hex("5b5149");
    /// <summary>
    /// Base of the character's leather as well: CharacterSkin.Part tints it by 0.12 for the belt
    /// and the forearm band.
    /// </summary>
    public static readonly Vector4 Boots = Rgba.Hex("4a3426");
    public static readonly Vector4 TunicBlue = Rgba.Hex("4a78b8");
    public static readonly Vector4 TunicRed = Rgba.Hex("b8483c");
    public static readonly Vector4 TunicGreen = Rgba.Hex("4f8f4a");

    // Interface
    public static readonly Vector4 Parchment = Rgba.Hex("f1e2bf");
    public static readonly Vector4 ParchmentDark = Rgba.Hex("d9c293");
    /// <summary>
    /// Holds the same value as WoodDark but is a separate entry, so changing one leaves the other
    /// as it is.
    /// </summary>
    public static readonly Vector4 FrameWood = Rgba.Hex("6b4229");
    public static readonly Vector4 FrameWoodDark = Rgba.Hex("432818");
    public static readonly Vector4 Gold = Rgba.Hex("e0b04a");
    public static readonly Vector4 GoldDark = Rgba.Hex("a8772a");
    public static readonly Vector4 Ink = Rgba.Hex("3a2a1e");
    public static readonly Vector4 ButtonGreen = Rgba.Hex("5aa150");
    public static readonly Vector4 ButtonBlue = Rgba.Hex("4a86c2");
    public static readonly Vector4 ButtonRed = Rgba.Hex("c2503f");
    public static readonly Vector4 Disabled = Rgba.Hex("8e8a84");
    public static readonly Vector4 Health = Rgba.Hex("d9443b");
    public static readonly Vector4 Experience = Rgba.Hex("f2c230");
    public static readonly Vector4 Mana = Rgba.Hex("4fa8e0");
    public static readonly Vector4 Shadow = Rgba.Hex("1e140c");
    public static readonly Vector4 White = Rgba.Hex("fffaf0");
}
