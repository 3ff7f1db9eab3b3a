/*
 * Builds fences, a well, a lamp, a bridge and smaller village objects as separate models. All
 * yields them in turn, and each method fills the mesh builder it gets from SceneryKit.Model before
 * returning the definition. Post is shared by the fence, the single post and the gate, which keeps
 * their posts identical where pieces meet. Positions are mostly literal numbers that depend on one
 * another, so moving one part usually means moving those that touch it. Turned pieces are added
 * inside a using block around Push, which limits the transform to that block.
 */
using System.Numerics;
using Waystone.ArtGen.Geometry;

namespace Waystone.ArtGen.Models;

/// <summary>Fences, the well, lamps, the bridge and village clutter.</summary>
internal sealed class Props(SceneryKit kit)
{
    /// <summary>
    /// Nothing is built until the caller enumerates, and a second enumeration builds the models
    /// afresh.
    /// </summary>
    public IEnumerable<ModelDef> All()
    {
        yield return Fence();
        yield return FencePost();
        yield return FenceGate();
        yield return StoneWall();
        yield return Well();
        yield return Lamp();
        yield return Bridge();
        yield return Crate();
        yield return Barrel();
        yield return Signpost();
        yield return Bench();
        yield return Haystack();
        yield return Woodpile();
    }

    private ModelDef Fence()
    {
        // One cell long along X, centred: posts on both cell edges so segments join end to end.
        var def = SceneryKit.Model("fence_wood", out var mb);
        foreach (var x in (float[])[-0.5f, 0.5f])
        {
            Post(mb, x);
        }

        // The rails run from post centre to post centre and tilt slightly, the lower one up by
        // 0.03 and the upper one down by 0.02, for a hand-made look.
        SceneryKit.Beam(mb, new Vector3(-0.5f, 0.35f, 0), new Vector3(0.5f, 0.38f, 0), 0.07f, kit["wood"]);
        SceneryKit.Beam(mb, new Vector3(-0.5f, 0.68f, 0), new Vector3(0.5f, 0.66f, 0), 0.07f, kit["wood"]);
        return def;
    }

    private ModelDef FencePost()
    {
        var def = SceneryKit.Model("fence_post", out var mb);
        Post(mb, 0);
        return def;
    }

    /// <summary>
    /// Uses the same post spacing as Fence, so it can replace a segment in a run. The leaf and
    /// posts share one builder, so the leaf cannot be swung on its own.
    /// </summary>
    private ModelDef FenceGate()
    {
        var def = SceneryKit.Model("fence_gate", out var mb);
        Post(mb, -0.5f);
        Post(mb, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            // Gives pickets at x = -0.36, -0.12, 0.12 and 0.36, evenly spaced between the posts.
            var x = -0.36f + (i * 0.24f);
            SceneryKit.Beam(mb, new Vector3(x, 0.12f, 0), new Vector3(x, 0.78f, 0), 0.08f, kit["wood"]);
        }

        SceneryKit.Beam(mb, new Vector3(-0.42f, 0.22f, 0.04f), new Vector3(0.42f, 0.22f, 0.04f), 0.07f, kit["wood_dark"]);
        SceneryKit.Beam(mb, new Vector3(-0.42f, 0.68f, 0.04f), new Vector3(0.42f, 0.68f, 0.04f), 0.07f, kit["wood_dark"]);
        // The brace lies at z = 0.06, in front of the cross rails at 0.04, which in turn lie in
        // front of the pickets at 0. The gate's framed side is therefore +Z.
        SceneryKit.Beam(mb, new Vector3(-0.4f, 0.24f, 0.06f), new Vector3(0.4f, 0.66f, 0.06f), 0.06f, kit["wood_dark"]);
        return def;
    }

    private void Post(MeshBuilder mb, float x)
    {
        mb.Box(new Vector3(x, 0.42f, 0), new Vector3(0.12f, 0.84f, 0.12f), kit["wood_dark"]);
        // A four-sided point for the post. Its radius runs to the corners: half of 0.12 times the
        // square root of 2 is about 0.085, and the 45 degree turn lines its edges up with the
        // post's.
        mb.Prism(new Vector3(x, 0.84f, 0), 0.085f, 0, 0.08f, 4, kit["wood_dark"], angle: MathF.PI / 4);
    }

    private ModelDef StoneWall()
    {
        var def = SceneryKit.Model("wall_stone", out var mb);
        var rng = Rng.For("wall");
        mb.Box(new Vector3(0, 0.3f, 0), new Vector3(1.0f, 0.6f, 0.4f), kit["stonewall"], kit["stone_light"], bottom: false);
        for (var i = 0; i < 3; i++)
        {
            // The blobs are centred just above the wall's top at 0.6 and only 0.08 in vertical
            // radius, so they form low humps that break the straight edge.
            mb.Blob(new Vector3(-0.33f + (i * 0.33f), 0.62f, 0), new Vector3(0.2f, 0.08f, 0.2f), rng, 0.15f, kit["rock_moss"], 0);
        }

        return def;
    }

    private ModelDef Well()
    {
        // 2 x 2 cells: a stone ring with dark water, two posts and a little tiled roof with its crank.
        var def = SceneryKit.Model("well", out var mb);
        mb.Prism(Vector3.Zero, 0.75f, 0.72f, 0.8f, 10, kit["stone_light"], kit["stone_light"]);
        mb.Prism(new Vector3(0, 0.801f, 0), 0.55f, 0.55f, 0.001f, 10, kit["water"], kit["water"]);
        mb.Prism(new Vector3(0, 0.8f, 0), 0.78f, 0.78f, 0.08f, 10, kit["stone_light"], kit["rock"]);
        foreach (var x in (float[])[-0.68f, 0.68f])
        {
            SceneryKit.Beam(mb, new Vector3(x, 0.8f, 0), new Vector3(x, 2.0f, 0), 0.12f, kit["wood"]);
        }

        // The axle reaches x = 0.85 on both sides, past the posts at 0.68, so its ends stick out.
        SceneryKit.Beam(mb, new Vector3(-0.85f, 1.55f, 0), new Vector3(0.85f, 1.55f, 0), 0.08f, kit["wood_dark"]);
        SceneryKit.Beam(mb, new Vector3(0, 1.55f, 0), new Vector3(0, 1.15f, 0), 0.02f, kit["iron"]);
        // The bucket's base is at 0.95 and it is 0.2 tall, so its rim meets the end of the chain
        // at 1.15.
        mb.Prism(new Vector3(0, 0.95f, 0), 0.12f, 0.14f, 0.2f, 8, kit["barrel"], kit["wood"]);
        // The roof starts at 1.95, just under the post tops at 2.0, so that they end inside it.
        kit.GableRoof(mb, 1.5f, 1.1f, 1.95f, 0.5f, 0.15f, kit["roof_red"], kit["wood"], thickness: 0.06f);
        return def;
    }

    private ModelDef Lamp()
    {
        // Iron post with a glowing lantern: the glass is its own glowing material.
        var def = SceneryKit.Model("lamp_post", out var mb);
        var glow = def.Part(SceneryKit.Glow);
        mb.Prism(Vector3.Zero, 0.16f, 0.12f, 0.2f, 6, kit["iron"]);
        // The lamp is stacked by height: foot to 0.2, pole to 2.3, glass from 2.3 to 2.6, then the
        // lid. Changing one length means shifting everything above it.
        mb.Prism(new Vector3(0, 0.2f, 0), 0.06f, 0.05f, 2.1f, 6, kit["iron"]);
        SceneryKit.Beam(mb, new Vector3(0, 2.2f, 0), new Vector3(0, 2.28f, 0), 0.18f, kit["iron"]);
        glow.Box(new Vector3(0, 2.45f, 0), new Vector3(0.24f, 0.3f, 0.24f), kit["glow"]);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-0.12f, -0.12f), (0.12f, -0.12f), (-0.12f, 0.12f), (0.12f, 0.12f)])
        {
            // The bars follow the glass's vertical edges and run 0.02 beyond it at both ends, so
            // they join the collar and the lid.
            SceneryKit.Beam(mb, new Vector3(x, 2.28f, z), new Vector3(x, 2.62f, z), 0.04f, kit["iron"]);
        }

        // A radius of 0.22 to the corners gives a half side of about 0.156, which overhangs the
        // glass at 0.12. The underside is in view, so it is capped.
        mb.Prism(new Vector3(0, 2.6f, 0), 0.22f, 0, 0.2f, 4, kit["iron"], angle: MathF.PI / 4, bottomCap: true);
        return def;
    }

    private ModelDef Bridge()
    {
        // 2 cells wide (X), 4 long (Z): an arched plank deck with rails, crossing water along Z.
        var def = SceneryKit.Model("bridge", out var mb);
        const int Segments = 8;
        const float Length = 4.2f, Width = 1.4f, Rise = 0.45f;
        // Height of the deck's underside as a parabola in z: 0.1 at both ends, 0.55 in the middle,
        // and 0.1 + 0.45 * 0.75 = 0.4375 halfway between. Deck, posts and rails all use it, so a
        // change to Rise moves them together.
        float Y(float z) => 0.1f + (Rise * (1 - MathF.Pow(z / (Length / 2), 2)));
        for (var i = 0; i < Segments; i++)
        {
            var z0 = -Length / 2 + (Length * i / Segments);
            // The end of one segment is computed just like the start of the next, so neighbouring
            // planks share an edge without a crack.
            var z1 = -Length / 2 + (Length * (i + 1) / Segments);
            var y0 = Y(z0);
            var y1 = Y(z1);
            var up = new Vector3(0, 0.08f, 0);
            Vector3 a = new(-Width / 2, y1, z1), b = new(Width / 2, y1, z1), c = new(Width / 2, y0, z0), d = new(-Width / 2, y0, z0);
            mb.Quad(a + up, b + up, c + up, d + up, kit["sign"]);
            // The corner order decides which way a face looks: this one down, and the next two out
            // to +X and -X.
            mb.Quad(d, c, b, a, kit["wood_dark"]);
            mb.Quad(b, c, c + up, b + up, kit["wood_dark"]);
            mb.Quad(d, a, a + up, d + up, kit["wood_dark"]);
        }

        for (var i = 0; i <= 4; i++)
        {
            // Five posts per side, at z = -1.95, -0.975, 0, 0.975 and 1.95, kept 0.15 in from the
            // ends. They start 0.2 below the deck's underside so that no gap shows where they meet
            // it.
            var z = -Length / 2 + 0.15f + ((Length - 0.3f) * i / 4);
            foreach (var x in (float[])[-Width / 2, Width / 2])
            {
                SceneryKit.Beam(mb, new Vector3(x, Y(z) - 0.2f, z), new Vector3(x, Y(z) + 0.75f, z), 0.1f, kit["wood_dark"]);
            }
        }

        for (var i = 0; i < 4; i++)
        {
            // Must stay the same formula as for the posts, since each rail spans two neighbouring
            // ones. Rails are attached 0.1 below the post tops.
            var z0 = -Length / 2 + 0.15f + ((Length - 0.3f) * i / 4);
            var z1 = -Length / 2 + 0.15f + ((Length - 0.3f) * (i + 1) / 4);
            foreach (var x in (float[])[-Width / 2, Width / 2])
            {
                SceneryKit.Beam(mb, new Vector3(x, Y(z0) + 0.65f, z0), new Vector3(x, Y(z1) + 0.65f, z1), 0.07f, kit["wood"]);
            }
        }

        return def;
    }

    private ModelDef Crate()
    {
        var def = SceneryKit.Model("crate", out var mb);
        mb.Box(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), kit["crate"]);
        return def;
    }

    private ModelDef Barrel()
    {
        var def = SceneryKit.Model("barrel", out var mb);
        // Two tapered halves meet at their widest, radius 0.3 at y = 0.4, which makes the bulge.
        // The lower one stands on the ground and needs no bottom cap.
        mb.Prism(Vector3.Zero, 0.26f, 0.3f, 0.4f, 10, kit["barrel"].Sub(0, 0.5f, 1, 1), kit["wood_dark"], bottomCap: false);
        mb.Prism(new Vector3(0, 0.4f, 0), 0.3f, 0.26f, 0.4f, 10, kit["barrel"].Sub(0, 0, 1, 0.5f), kit["wood_dark"]);
        return def;
    }

    private ModelDef Signpost()
    {
        var def = SceneryKit.Model("signpost", out var mb);
        mb.Box(new Vector3(0, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f), kit["wood_dark"]);
        // The turn is about the Y axis, which is also the post's axis, so the board swings around
        // the post. Its near end, at x = -0.05 before turning, stays inside the post.
        using (mb.Push(Matrix4x4.CreateRotationY(0.3f)))
        {
            mb.Box(new Vector3(0.3f, 1.35f, 0), new Vector3(0.7f, 0.22f, 0.05f), kit["sign"]);
        }

        using (mb.Push(Matrix4x4.CreateRotationY(-0.5f)))
        {
            mb.Box(new Vector3(-0.28f, 1.05f, 0), new Vector3(0.62f, 0.2f, 0.05f), kit["sign"]);
        }

        return def;
    }

    private ModelDef Bench()
    {
        var def = SceneryKit.Model("bench", out var mb);
        mb.Box(new Vector3(0, 0.42f, 0), new Vector3(1.4f, 0.07f, 0.4f), kit["planks"], kit["wood"]);
        mb.Box(new Vector3(0, 0.75f, -0.2f), new Vector3(1.4f, 0.3f, 0.05f), kit["planks"], kit["wood"]);
        foreach (var x in (float[])[-0.6f, 0.6f])
        {
            mb.Box(new Vector3(x, 0.2f, 0), new Vector3(0.08f, 0.4f, 0.36f), kit["wood_dark"]);
            // These uprights rise from the seat to 0.92, just over the backrest's top at 0.9, and
            // so hold it up.
            SceneryKit.Beam(mb, new Vector3(x, 0.42f, -0.2f), new Vector3(x, 0.92f, -0.2f), 0.07f, kit["wood_dark"]);
        }

        return def;
    }

    private ModelDef Haystack()
    {
        var def = SceneryKit.Model("haystack", out var mb);
        var rng = Rng.For("hay");
        // The vertical radius is 0.6 with the centre at 0.45, so the lowest 0.15 is underground
        // and the stack gets a broad, flat footing.
        mb.Blob(new Vector3(0, 0.45f, 0), new Vector3(0.75f, 0.6f, 0.75f), rng, 0.08f, kit["hay"]);
        return def;
    }

    private ModelDef Woodpile()
    {
        var def = SceneryKit.Model("woodpile", out var mb);
        var rows = new[] { 4, 3, 2 };
        for (var r = 0; r < rows.Length; r++)
        {
            for (var i = 0; i < rows[r]; i++)
            {
                // Centres each row on x = 0. Four logs land at -0.36, -0.12, 0.12 and 0.36 and the
                // three above at -0.24, 0 and 0.24, so every row lies over the gaps of the one
                // beneath.
                var x = (i - ((rows[r] - 1) / 2f)) * 0.24f;
                // The first row's centre is one radius up, so it touches the ground. Rows rise by
                // 0.2, less than the 0.22 diameter, because they settle into those gaps.
                var y = 0.11f + (r * 0.2f);
                using (mb.Push(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, 0.45f)))
                {
                    mb.Prism(Vector3.Zero, 0.11f, 0.11f, 0.9f, 6, kit["bark"], kit["wood"], bottomCap: true);
                }
            }
        }

        return def;
    }
}
