/*
 * Builds trees, bushes, small plants and stones from a few primitives: tapered prisms, beams and
 * irregular blobs. All hands them out one at a time, passing each variant its size, foliage region
 * or kind. Models with irregular shapes draw from an Rng obtained by name, and by index for
 * variants, so each has its own sequence. Draws within a model happen in code order, and Blob
 * takes the generator too, so adding, removing or moving one draw alters what comes after it in
 * that model. Rounded shapes often dip below y = 0 so that they look rooted, not balanced.
 */
using System.Numerics;
using Waystone.ArtGen.Geometry;

namespace Waystone.ArtGen.Models;

/// <summary>Trees, bushes, plants and rocks; every model stands on y = 0 around the origin.</summary>
internal sealed class Nature(SceneryKit kit)
{
    /// <summary>
    /// Builds lazily, one model per step. Names count from 1 while the loops seed from 0, so
    /// tree_oak_1 uses index 0; changing either changes a published name or a shape.
    /// </summary>
    public IEnumerable<ModelDef> All()
    {
        string[] oakLeaves = ["leaf", "leaf_light", "autumn"];
        for (var i = 0; i < 3; i++)
        {
            // Sizes come out as 0.9, 1.05 and 1.2, one for each entry in oakLeaves.
            yield return Oak($"tree_oak_{i + 1}", Rng.For("oak", (ulong)i), oakLeaves[i], 0.9f + (0.15f * i));
        }

        for (var i = 0; i < 3; i++)
        {
            yield return Pine($"tree_pine_{i + 1}", Rng.For("pine", (ulong)i), 2.6f + (0.6f * i));
        }

        for (var i = 0; i < 2; i++)
        {
            yield return Birch($"tree_birch_{i + 1}", Rng.For("birch", (ulong)i), 2.4f + (0.5f * i));
        }

        for (var i = 0; i < 2; i++)
        {
            yield return AppleTree($"tree_apple_{i + 1}", Rng.For("apple", (ulong)i));
        }

        yield return Bush("bush_1", Rng.For("bush", 1), "leaf_dark");
        yield return Bush("bush_2", Rng.For("bush", 2), "flower_bush");
        yield return GrassTuft();
        yield return Flowers("flowers_yellow", "flower_yellow", 1);
        yield return Flowers("flowers_pink", "flower_pink", 2);
        yield return Mushrooms();
        yield return Stump();
        yield return Log();
        for (var i = 0; i < 4; i++)
        {
            yield return Rock($"rock_{i + 1}", Rng.For("rock", (ulong)i), i);
        }

        yield return Pebbles();
    }

    /// <summary>
    /// Stacks two six-sided prisms: a flared foot over the lowest 15 percent, narrowing from 1.25
    /// to 1 times the radius, then the rest, tapering to 0.7. It takes one draw from rng for the
    /// upper part's turn, before the caller's foliage uses the generator.
    /// </summary>
    private void Trunk(MeshBuilder mb, float height, float radius, Rng rng, string bark = "bark")
    {
        mb.Prism(Vector3.Zero, radius * 1.25f, radius, height * 0.15f, 6, kit[bark], kit[bark]);
        mb.Prism(new Vector3(0, height * 0.15f, 0), radius, radius * 0.7f, height * 0.85f, 6, kit[bark], kit[bark], angle: rng.Range(0f, 1f));
    }

    private ModelDef Oak(string name, Rng rng, string leaves, float size)
    {
        var def = SceneryKit.Model(name, out var mb);
        var trunkHeight = 1.5f * size;
        Trunk(mb, trunkHeight, 0.16f * size, rng);
        // The two branches reach towards the side crowns added below, so those look carried by the
        // trunk. Move a crown and its branch should follow.
        SceneryKit.Beam(mb, new Vector3(0, trunkHeight * 0.6f, 0), new Vector3(0.45f * size, trunkHeight * 1.05f, 0.1f), 0.1f * size, kit["bark"]);
        SceneryKit.Beam(mb, new Vector3(0, trunkHeight * 0.7f, 0), new Vector3(-0.35f * size, trunkHeight * 1.1f, -0.2f * size), 0.09f * size, kit["bark"]);
        // The main crown's centre is half a size above the trunk, and its vertical radius is 0.85
        // of size, so it swallows the trunk's end. For size 0.9 the trunk stops at 1.35, and the
        // crown reaches down to about 1.04.
        var top = trunkHeight + (0.5f * size);
        mb.Blob(new Vector3(0, top, 0), new Vector3(1.0f, 0.85f, 1.0f) * size, rng, 0.12f, kit[leaves]);
        mb.Blob(new Vector3(0.55f * size, top - (0.3f * size), 0.2f * size), new Vector3(0.65f) * size, rng, 0.15f, kit[leaves]);
        mb.Blob(new Vector3(-0.5f * size, top - (0.2f * size), -0.3f * size), new Vector3(0.7f) * size, rng, 0.15f, kit[leaves]);
        mb.Blob(new Vector3(0.1f * size, top + (0.45f * size), -0.1f * size), new Vector3(0.6f) * size, rng, 0.15f, kit[leaves]);
        return def;
    }

    private ModelDef Pine(string name, Rng rng, float height)
    {
        var def = SceneryKit.Model(name, out var mb);
        Trunk(mb, height * 0.3f, 0.14f, rng);
        var tiers = 4;
        for (var i = 0; i < tiers; i++)
        {
            var f = (float)i / tiers;
            // Tiers start at 0.18, 0.38, 0.58 and 0.78 of the height and are 0.42, 0.38, 0.34 and
            // 0.30 tall. Each base therefore sits inside the cone below, and the peak ends at 1.08
            // times height, a little above the nominal figure.
            var baseY = (height * 0.18f) + (height * 0.2f * i);
            var radius = (0.95f - (0.2f * i)) * (height / 3f);
            var coneHeight = height * (0.42f - (0.04f * i));
            // Drawn once into an array, so a rim point gets the same offset however often it is
            // asked for. The eight values match the prism's eight sides and must change with them.
            var jitter = Enumerable.Range(0, 8).Select(_ => rng.Range(-0.12f, 0.12f)).ToArray();
            // Adding f turns each tier a further quarter radian besides the random angle. The
            // bottom cap is needed because the cones' undersides can be seen from the ground.
            mb.Prism(new Vector3(0, baseY, 0), radius, 0, coneHeight, 8, kit["pine"], kit["pine"], angle: rng.Range(0f, 1f) + f, bottomCap: true, rimJitter: k => jitter[k]);
        }

        return def;
    }

    private ModelDef Birch(string name, Rng rng, float height)
    {
        var def = SceneryKit.Model(name, out var mb);
        Trunk(mb, height * 0.75f, 0.09f, rng, "birch");
        SceneryKit.Beam(mb, new Vector3(0, height * 0.45f, 0), new Vector3(0.3f, height * 0.65f, 0.1f), 0.05f, kit["birch"]);
        for (var i = 0; i < 4; i++)
        {
            // The first three blobs sit 0.3 from the trunk, a quarter turn apart plus up to 0.6
            // radians. The fourth is centred and 0.4 higher to form the top; its angle has no
            // effect on its place, but dropping that draw would shift the values after it.
            var a = (MathF.Tau * i / 4) + rng.Range(0f, 0.6f);
            var y = (height * 0.72f) + rng.Range(0f, 0.4f) + (i == 3 ? 0.4f : 0);
            var r = i == 3 ? 0 : 0.3f;
            mb.Blob(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), new Vector3(0.45f, 0.7f, 0.45f), rng, 0.15f, kit["leaf_light"]);
        }

        return def;
    }

    private ModelDef AppleTree(string name, Rng rng)
    {
        var def = SceneryKit.Model(name, out var mb);
        Trunk(mb, 1.1f, 0.13f, rng);
        mb.Blob(new Vector3(0, 1.75f, 0), new Vector3(1.1f, 0.8f, 1.1f), rng, 0.12f, kit["apple_leaf"]);
        mb.Blob(new Vector3(0.3f, 2.2f, -0.2f), new Vector3(0.7f, 0.55f, 0.7f), rng, 0.12f, kit["apple_leaf"]);
        for (var i = 0; i < 3; i++)
        {
            // A few fallen apples under the crown.
            var a = rng.Range(0f, MathF.Tau);
            // At 0.5 to 0.9 from the trunk the apples stay within the crown's 1.1 radius.
            var r = rng.Range(0.5f, 0.9f);
            mb.Blob(new Vector3(MathF.Cos(a) * r, 0.06f, MathF.Sin(a) * r), new Vector3(0.07f), rng, 0.05f, kit["awning_red"].Sub(0.02f, 0.1f, 0.14f, 0.9f), 0);
        }

        return def;
    }

    private ModelDef Bush(string name, Rng rng, string leaves)
    {
        var def = SceneryKit.Model(name, out var mb);
        // Each of the three blobs has a vertical radius larger than its centre height, so the bush
        // is cut off by the ground and shows no rounded underside.
        mb.Blob(new Vector3(0, 0.35f, 0), new Vector3(0.6f, 0.45f, 0.55f), rng, 0.15f, kit[leaves]);
        mb.Blob(new Vector3(0.35f, 0.25f, 0.15f), new Vector3(0.38f, 0.3f, 0.38f), rng, 0.15f, kit[leaves]);
        mb.Blob(new Vector3(-0.3f, 0.22f, -0.15f), new Vector3(0.35f, 0.28f, 0.35f), rng, 0.15f, kit[leaves]);
        return def;
    }

    private ModelDef GrassTuft()
    {
        var def = SceneryKit.Model("grass_tuft", out var mb);
        var rng = Rng.For("tuft");
        for (var i = 0; i < 9; i++)
        {
            // Nine blades, 40 degrees apart, each leaning outwards in its own direction.
            var a = MathF.Tau * i / 9;
            var r = rng.Range(0.02f, 0.18f);
            var root = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var lean = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * rng.Range(0.05f, 0.15f);
            var tip = root + lean + new Vector3(0, rng.Range(0.25f, 0.42f), 0);
            // A horizontal vector across the blade, 0.04 to each side, making the base 0.08 wide.
            // Normalizing is valid because the lean is at least 0.05 long.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, lean)) * 0.04f;
            var uv = kit["grass_blade"];

            // Two faces back to back, so a blade shows from both sides with one-sided materials.
            mb.Triangle(root - side, root + side, tip, uv.At(0, 1), uv.At(1, 1), uv.At(0.5f, 0));
            mb.Triangle(root + side, root - side, tip, uv.At(1, 1), uv.At(0, 1), uv.At(0.5f, 0));
        }

        return def;
    }

    /// <summary>
    /// The seed gives each colour its own arrangement; with equal seeds the two patches would
    /// differ only in petals.
    /// </summary>
    private ModelDef Flowers(string name, string petals, ulong seed)
    {
        var def = SceneryKit.Model(name, out var mb);
        var rng = Rng.For("flowers", seed);
        for (var i = 0; i < 6; i++)
        {
            var p = new Vector3(rng.Range(-0.35f, 0.35f), 0, rng.Range(-0.35f, 0.35f));
            var h = rng.Range(0.18f, 0.3f);
            SceneryKit.Beam(mb, p, p + new Vector3(0, h, 0), 0.025f, kit["grass_blade"]);
            // The flower head is 0.04 in vertical radius and centred 0.03 above the stem's end, so
            // the two overlap by 0.01.
            mb.Blob(p + new Vector3(0, h + 0.03f, 0), new Vector3(0.07f, 0.04f, 0.07f), rng, 0.1f, kit[petals], 0);
        }

        return def;
    }

    private ModelDef Mushrooms()
    {
        var def = SceneryKit.Model("mushrooms", out var mb);
        var rng = Rng.For("mushrooms");
        for (var i = 0; i < 3; i++)
        {
            var p = new Vector3(rng.Range(-0.2f, 0.2f), 0, rng.Range(-0.2f, 0.2f));
            var h = rng.Range(0.1f, 0.2f);
            mb.Prism(p, 0.035f, 0.03f, h, 5, kit["cloth"], kit["cloth"]);
            // The cap begins 0.02 below the stem's top to leave no gap, and widens with height:
            // 0.13 for a stem of 0.1, 0.16 for one of 0.2. Its underside is visible, hence the
            // bottom cap.
            mb.Prism(p + new Vector3(0, h - 0.02f, 0), 0.1f + (h * 0.3f), 0, 0.09f, 7, kit["mushroom"], kit["cloth"], bottomCap: true);
        }

        return def;
    }

    private ModelDef Stump()
    {
        var def = SceneryKit.Model("stump", out var mb);
        mb.Prism(Vector3.Zero, 0.38f, 0.3f, 0.35f, 7, kit["bark"], kit["wood"]);
        SceneryKit.Beam(mb, new Vector3(0.2f, 0.05f, 0), new Vector3(0.5f, 0.02f, 0.1f), 0.08f, kit["bark"]);
        return def;
    }

    private ModelDef Log()
    {
        var def = SceneryKit.Model("log", out var mb);
        // The prism is built upright, so it is first laid along X, where it runs from 0 to -1.6,
        // and then moved by 0.8 to centre it. Swapping the factors would rotate the offset as
        // well. The lift of 0.18 equals the thicker end's radius, which rests it on the ground.
        using (mb.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.8f, 0.18f, 0)))
        {
            mb.Prism(Vector3.Zero, 0.18f, 0.16f, 1.6f, 7, kit["bark"], kit["wood"], bottomCap: true);
        }

        return def;
    }

    /// <summary>
    /// The kind selects both size and surface: even kinds are bare, odd ones mossy, and anything
    /// beyond 2 gets the tall, narrow shape.
    /// </summary>
    private ModelDef Rock(string name, Rng rng, int kind)
    {
        var def = SceneryKit.Model(name, out var mb);
        var region = kind % 2 == 0 ? "rock" : "rock_moss";
        var size = kind switch { 0 => new Vector3(0.5f, 0.35f, 0.45f), 1 => new Vector3(0.8f, 0.6f, 0.7f), 2 => new Vector3(1.2f, 0.9f, 1.0f), _ => new Vector3(0.4f, 0.7f, 0.35f) };
        // With the centre at 0.55 of the vertical radius, the lowest 0.45 of it is buried. Kind 2
        // has a radius of 0.9, so its centre is at 0.495.
        mb.Blob(new Vector3(0, size.Y * 0.55f, 0), size, rng, 0.22f, kit[region], 1);
        if (kind >= 1)
        {
            // Larger kinds get a companion stone at 45 percent scale, set partly into the main
            // one. For kind 2 it measures 0.54 by 0.405 by 0.45.
            var side = size * 0.45f;
            mb.Blob(new Vector3(size.X * 0.75f, side.Y * 0.5f, size.Z * 0.3f), side, rng, 0.25f, kit["rock"], 0);
        }

        return def;
    }

    private ModelDef Pebbles()
    {
        var def = SceneryKit.Model("pebbles", out var mb);
        var rng = Rng.For("pebbles");
        for (var i = 0; i < 5; i++)
        {
            var r = rng.Range(0.06f, 0.13f);
            // The height is 0.6 of r and the centre 0.4 of r, so a fifth of r lies under the
            // ground.
            mb.Blob(new Vector3(rng.Range(-0.3f, 0.3f), r * 0.4f, rng.Range(-0.3f, 0.3f)), new Vector3(r, r * 0.6f, r * 0.9f), rng, 0.2f, kit["rock"], 0);
        }

        return def;
    }
}
