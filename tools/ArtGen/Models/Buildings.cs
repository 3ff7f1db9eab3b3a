/*
 * Builds the meshes of three houses and a market stall in code. All hands out one finished model
 * per private builder method. Each of those gets a definition and its mesh builder from
 * SceneryKit.Model, adds boxes, walls, beams and panels to the builder, and returns the definition
 * that collects them. The kit indexer picks texture regions by name. The houses are centred on the
 * origin and derive their parts from the constants W, D and Eave; Timbers, Front, Back and Sides
 * must be given the same figures as the walls, or the trim floats off them or sinks in.
 */
using System.Numerics;
using Waystone.ArtGen.Geometry;

namespace Waystone.ArtGen.Models;

/// <summary>Houses and the market stall; fronts (doors) face +Z, footprints are whole grid cells.</summary>
internal sealed class Buildings(SceneryKit kit)
{
    /// <summary>
    /// A lazy iterator: a model is built only when the caller reaches it, and enumerating again
    /// builds new ones.
    /// </summary>
    public IEnumerable<ModelDef> All()
    {
        yield return Cottage();
        yield return Farmhouse();
        yield return StoneHouse();
        yield return MarketStall();
    }

    private ModelDef Cottage()
    {
        // 4 x 3 cells: plaster over a stone plinth, dark timber frame, red tiles, a brick chimney.
        var def = SceneryKit.Model("house_cottage", out var mb);
        const float W = 3.6f, D = 2.6f, Eave = 2.2f;
        // The plinth is 0.3 high with its centre at half that, so it stands on the ground, and it
        // sticks out 0.05 past the walls on each side. The walls and timbers start at its top,
        // 0.3.
        mb.Box(new Vector3(0, 0.15f, 0), new Vector3(W + 0.1f, 0.3f, D + 0.1f), kit["stonewall"], kit["stone_light"], bottom: false);
        SceneryKit.Walls(mb, W, D, 0.3f, Eave, kit["plaster"]);
        Timbers(mb, W, D, 0.3f, Eave);
        kit.GableRoof(mb, W, D, Eave, 1.3f, 0.35f, kit["roof_red"], kit["plaster"]);
        // The chimney spans y 2.5 to 4.1. It starts 0.3 above the eave, inside the roof space, so
        // the omitted bottom face is not missed.
        mb.Box(new Vector3(1.0f, Eave + 1.1f, -0.5f), new Vector3(0.45f, 1.6f, 0.45f), kit["brick"], kit["iron"], bottom: false);
        Front(mb, W, D, doorX: -0.6f, windows: [0.9f], lit: false);
        Back(mb, W, D, [-0.9f, 0.9f]);
        Sides(mb, W, D, [0f]);
        return def;
    }

    private ModelDef Farmhouse()
    {
        // 5 x 4 cells: plank walls, a thick thatch roof, a little porch.
        var def = SceneryKit.Model("house_farm", out var mb);
        const float W = 4.6f, D = 3.2f, Eave = 2.0f;
        mb.Box(new Vector3(0, 0.12f, 0), new Vector3(W + 0.1f, 0.24f, D + 0.1f), kit["stonewall"], kit["stone_light"], bottom: false);
        SceneryKit.Walls(mb, W, D, 0.24f, Eave, kit["planks"]);
        foreach (var x in (float[])[-W / 2, W / 2])
        {
            foreach (var z in (float[])[-D / 2, D / 2])
            {
                // Corner posts run from the plinth top to the eave; this house has them in place
                // of the full frame that Timbers makes.
                SceneryKit.Beam(mb, new Vector3(x, 0.24f, z), new Vector3(x, Eave, z), 0.2f, kit["wood_dark"]);
            }
        }

        kit.GableRoof(mb, W, D, Eave, 1.6f, 0.45f, kit["thatch"], kit["planks"], thickness: 0.25f);
        Front(mb, W, D, doorX: 0, windows: [-1.4f, 1.4f], lit: false);
        Back(mb, W, D, [-1.2f, 1.2f]);
        Sides(mb, W, D, [0f]);

        // Porch: two posts and a small lean-to over the door.
        foreach (var x in (float[])[-0.8f, 0.8f])
        {
            // The posts stand 0.2 behind the porch's front edge, where its underside is at 1.7 +
            // 0.35 * 0.2 = 1.77. Their height of 1.75 therefore has to follow any change to the
            // slope below.
            SceneryKit.Beam(mb, new Vector3(x, 0, (D / 2) + 0.8f), new Vector3(x, 1.75f, (D / 2) + 0.8f), 0.12f, kit["wood"]);
        }

        var z0 = D / 2;
        var uv = kit["thatch"];
        // Corners of the underside: a and b are the low front edge, c and d the high edge against
        // the wall.
        Vector3 a = new(-1.0f, 1.7f, z0 + 1.0f), b = new(1.0f, 1.7f, z0 + 1.0f), c = new(1.0f, 2.05f, z0), d = new(-1.0f, 2.05f, z0);
        var up = new Vector3(0, 0.1f, 0);
        mb.Quad(a + up, b + up, c + up, d + up, uv);
        // The same corners in the opposite winding, so this face looks down; the quad after it
        // closes the front edge between the two sheets.
        mb.Quad(b, a, d, c, kit["wood_dark"]);
        mb.Quad(a, b, b + up, a + up, kit["wood_dark"]);
        return def;
    }

    private ModelDef StoneHouse()
    {
        // 4 x 4 cells, two storeys: stone below, plaster and timber above, slate roof; lit windows (an inn or shop).
        var def = SceneryKit.Model("house_stone", out var mb);
        // Glowing panes go into a second part with its own material, while everything else stays
        // in mb.
        var glow = def.Part(SceneryKit.Glow);
        const float W = 3.4f, D = 3.2f, Floor = 2.0f, Eave = 3.8f;
        SceneryKit.Walls(mb, W, D, 0, Floor, kit["stonewall"]);
        // This band fills y 2.0 to 2.12 between the storeys. The upper walls overhang the lower by
        // 0.1 a side and the band reaches 0.15, so it covers the step; the upper walls start at
        // its top.
        mb.Box(new Vector3(0, Floor + 0.06f, 0), new Vector3(W + 0.3f, 0.12f, D + 0.3f), kit["wood_dark"]);
        SceneryKit.Walls(mb, W + 0.2f, D + 0.2f, Floor + 0.12f, Eave, kit["plaster"]);
        Timbers(mb, W + 0.2f, D + 0.2f, Floor + 0.12f, Eave);
        kit.GableRoof(mb, W + 0.2f, D + 0.2f, Eave, 1.5f, 0.35f, kit["roof_slate"], kit["plaster"]);
        mb.Box(new Vector3(-1.0f, Eave + 1.2f, 0.4f), new Vector3(0.5f, 1.7f, 0.5f), kit["stone_light"], kit["iron"], bottom: false);
        var front = D / 2;
        // There is no plinth here, so the door is centred at half its 1.5 height and reaches the
        // ground. Front would put it 0.3 higher.
        SceneryKit.Panel(mb, new Vector3(0, 0.75f, front), Vector3.UnitZ, 0.95f, 1.5f, kit["door"]);
        foreach (var x in (float[])[-1.1f, 1.1f])
        {
            SceneryKit.Panel(glow, new Vector3(x, 1.1f, front), Vector3.UnitZ, 0.65f, 0.65f, kit["window_lit"]);
            // The upper storey's wall is 0.1 further out than the lower one, hence front + 0.1.
            SceneryKit.Panel(glow, new Vector3(x, Floor + 0.9f, front + 0.1f), Vector3.UnitZ, 0.65f, 0.65f, kit["window_lit"]);
        }

        SceneryKit.Panel(glow, new Vector3(0, Floor + 0.9f, front + 0.1f), Vector3.UnitZ, 0.65f, 0.65f, kit["window_lit"]);
        foreach (var z in (float[])[-0.8f, 0.8f])
        {
            SceneryKit.Panel(mb, new Vector3(W / 2, 1.1f, z), Vector3.UnitX, 0.6f, 0.6f, kit["window"]);
            SceneryKit.Panel(mb, new Vector3(-W / 2, 1.1f, z), -Vector3.UnitX, 0.6f, 0.6f, kit["window"]);
        }

        // A hanging sign on an iron arm beside the door.
        SceneryKit.Beam(mb, new Vector3(0.75f, 1.9f, front + 0.02f), new Vector3(0.75f, 1.9f, front + 0.7f), 0.05f, kit["iron"]);
        // The sign is thin along X, so its broad sides face people walking along the front. At x =
        // 0.75 it hangs between the door's edge at 0.475 and the window's at 0.775.
        mb.Box(new Vector3(0.75f, 1.55f, front + 0.5f), new Vector3(0.06f, 0.5f, 0.6f), kit["sign"], kit["wood_dark"]);
        return def;
    }

    private ModelDef MarketStall()
    {
        // 3 x 2 cells: the shop's stall, a counter of crates under a striped awning.
        var def = SceneryKit.Model("market_stall", out var mb);
        const float W = 2.6f, D = 1.6f;
        foreach (var x in (float[])[-W / 2, W / 2])
        {
            // Front posts are shorter than back ones, 2.0 against 2.4, to follow the awning's
            // slope towards the customer.
            SceneryKit.Beam(mb, new Vector3(x, 0, D / 2), new Vector3(x, 2.0f, D / 2), 0.1f, kit["wood"]);
            SceneryKit.Beam(mb, new Vector3(x, 0, -D / 2), new Vector3(x, 2.4f, -D / 2), 0.1f, kit["wood"]);
        }

        mb.Box(new Vector3(0, 0.45f, (D / 2) - 0.25f), new Vector3(W - 0.1f, 0.9f, 0.5f), kit["planks"], kit["wood"]);
        var awning = kit["awning_red"];
        var up = new Vector3(0, 0.05f, 0);
        Vector3 a = new(-W / 2 - 0.15f, 1.95f, (D / 2) + 0.3f), b = new(W / 2 + 0.15f, 1.95f, (D / 2) + 0.3f), c = new(W / 2 + 0.15f, 2.45f, -D / 2), d = new(-W / 2 - 0.15f, 2.45f, -D / 2);
        mb.Quad(a + up, b + up, c + up, d + up, awning);
        // The reversed winding gives the awning a visible underside; the top sheet lies 0.05 above
        // it.
        mb.Quad(b, a, d, c, awning);

        // The scalloped valance hanging off the front edge.
        for (var i = 0; i < 6; i++)
        {
            // The front edge is cut into six equal scallops. It is 2.9 wide, so each takes about
            // 0.483: the first runs from x = -1.45 to about -0.967. The texture's s runs from 0 to
            // 1 over the same six steps, so the pattern carries on from one scallop to the next.
            var x0 = a.X + ((b.X - a.X) * i / 6f);
            var x1 = a.X + ((b.X - a.X) * (i + 1) / 6f);
            var s0 = i / 6f;
            var s1 = (i + 1) / 6f;
            var top0 = new Vector3(x0, a.Y, a.Z);
            var top1 = new Vector3(x1, a.Y, a.Z);
            var tip = new Vector3((x0 + x1) / 2, a.Y - 0.25f, a.Z);
            mb.Triangle(top0, tip, top1, awning.At(s0, 0), awning.At((s0 + s1) / 2, 1), awning.At(s1, 0));
            // The first triangle faces +Z, and this one repeats it with the winding reversed for
            // the view from behind the counter.
            mb.Triangle(top1, tip, top0, awning.At(s1, 0), awning.At((s0 + s1) / 2, 1), awning.At(s0, 0));
        }

        // Goods on the counter: apples and a crate of potions' worth of colour.
        var rng = Rng.For("stall");
        for (var i = 0; i < 7; i++)
        {
            // The counter top is at 0.9 and the radius 0.08, so a centre at 0.98 rests each apple
            // on it. The 0.16 step equals one diameter, which keeps the row close without piling
            // up.
            mb.Blob(new Vector3(-0.9f + (i * 0.16f), 0.98f, (D / 2) - 0.25f + rng.Range(-0.1f, 0.1f)), new Vector3(0.08f), rng, 0.05f, kit["awning_red"].Sub(0.02f, 0.1f, 0.14f, 0.9f), 0);
        }

        mb.Box(new Vector3(0.7f, 1.05f, (D / 2) - 0.25f), new Vector3(0.5f, 0.3f, 0.35f), kit["crate"]);
        mb.Box(new Vector3(-0.3f, 0.25f, -0.3f), new Vector3(0.5f, 0.5f, 0.5f), kit["crate"]);
        mb.Prism(new Vector3(0.6f, 0, -0.35f), 0.25f, 0.25f, 0.7f, 8, kit["barrel"], kit["wood_dark"]);
        return def;
    }

    /// <summary>
    /// Adds a timber frame to a w by d box of walls between the heights bottom and top: four corner
    /// posts, a rail along the lower and upper edge of each wall, and one brace on the front and
    /// back.
    /// </summary>
    private void Timbers(MeshBuilder mb, float w, float d, float bottom, float top)
    {
        var uv = kit["wood_dark"];
        var hx = w / 2;
        var hz = d / 2;
        foreach (var x in (float[])[-hx, hx])
        {
            foreach (var z in (float[])[-hz, hz])
            {
                SceneryKit.Beam(mb, new Vector3(x, bottom, z), new Vector3(x, top, z), 0.16f, uv);
            }
        }

        // Half the 0.12 rail thickness is taken off at each end, so the rails stay within the
        // wall's height.
        foreach (var y in (float[])[bottom + 0.06f, top - 0.06f])
        {
            SceneryKit.Beam(mb, new Vector3(-hx, y, hz + 0.02f), new Vector3(hx, y, hz + 0.02f), 0.12f, uv);
            SceneryKit.Beam(mb, new Vector3(-hx, y, -hz - 0.02f), new Vector3(hx, y, -hz - 0.02f), 0.12f, uv);
            SceneryKit.Beam(mb, new Vector3(hx + 0.02f, y, -hz), new Vector3(hx + 0.02f, y, hz), 0.12f, uv);
            SceneryKit.Beam(mb, new Vector3(-hx - 0.02f, y, -hz), new Vector3(-hx - 0.02f, y, hz), 0.12f, uv);
        }

        // Diagonal braces on the long walls.
        SceneryKit.Beam(mb, new Vector3(-hx, bottom + 0.1f, hz + 0.03f), new Vector3(-hx + 0.9f, top - 0.1f, hz + 0.03f), 0.1f, uv);
        // The back brace starts at +hx and leans the other way in X, so from outside both braces
        // rise from the viewer's lower left corner.
        SceneryKit.Beam(mb, new Vector3(hx, bottom + 0.1f, -hz - 0.03f), new Vector3(hx - 0.9f, top - 0.1f, -hz - 0.03f), 0.1f, uv);
    }

    /// <summary>
    /// The heights are fixed: the door spans y 0.3 to 1.8, so a plinth must not rise above 0.3. A
    /// window centre needs at least 0.45 + 0.35 = 0.8 between it and doorX to clear the door.
    /// </summary>
    private void Front(MeshBuilder mb, float w, float d, float doorX, float[] windows, bool lit)
    {
        // The 0.03 gap keeps panels off the wall plane, where the two surfaces would flicker.
        var z = (d / 2) + 0.03f;
        SceneryKit.Panel(mb, new Vector3(doorX, 1.05f, z), Vector3.UnitZ, 0.9f, 1.5f, kit["door"]);
        foreach (var x in windows)
        {
            // The lit flag only changes the texture region. The pane still lands in the builder
            // passed in, so a glowing one needs the Glow part's builder, as in StoneHouse.
            SceneryKit.Panel(mb, new Vector3(x, 1.3f, z), Vector3.UnitZ, 0.7f, 0.7f, kit[lit ? "window_lit" : "window"]);
        }
    }

    /// <summary>
    /// Window positions are model X, not left to right as seen from behind: a positive value
    /// appears on the viewer's left.
    /// </summary>
    private void Back(MeshBuilder mb, float w, float d, float[] windows)
    {
        foreach (var x in windows)
        {
            SceneryKit.Panel(mb, new Vector3(x, 1.3f, (-d / 2) - 0.03f), -Vector3.UnitZ, 0.7f, 0.7f, kit["window"]);
        }
    }

    /// <summary>
    /// The values are positions along Z, and each one puts a window on both side walls.
    /// </summary>
    private void Sides(MeshBuilder mb, float w, float d, float[] windows)
    {
        foreach (var z in windows)
        {
            SceneryKit.Panel(mb, new Vector3((w / 2) + 0.03f, 1.3f, z), Vector3.UnitX, 0.6f, 0.6f, kit["window"]);
            SceneryKit.Panel(mb, new Vector3((-w / 2) - 0.03f, 1.3f, z), -Vector3.UnitX, 0.6f, 0.6f, kit["window"]);
        }
    }
}
