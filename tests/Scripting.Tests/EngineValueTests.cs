/*
 * Checks that vectors, colours, rects and rotations keep their values when they pass between Lua
 * scripts and the native engine types. Each test builds its own EngineScripts, runs Lua text in
 * it, then compares the outcome with the native maths or with literal numbers. Lua globals outlive
 * a single Run call on the same engine, so later chunks rely on names that earlier ones assigned.
 * Rotations are compared through AssertClose, because equal rotations can have different
 * components.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class EngineValueTests
{
    [Fact]
    public void VectorsColoursAndRects_RoundTripThroughEngineProperties()
    {
        using var engine = new EngineScripts();
        engine.Run("""
            go = SceneObject.New("Box")
            rect = go:AddComponent("RectTransform")
            image = go:AddComponent("Image")
            rect.anchoredPosition = Vector2.New(-12.5, 1e6)
            rect.localScale = { x = 2, y = 3, z = 4 } -- any table with numeric fields
            rect.localRotation = Quaternion.Euler(10, 20, 30)
            image.color = { r = 0.25, g = 0.5, b = 0.75 } -- alpha defaults to opaque
            """);
        var obj = engine.Context.Scenes.FindObject("Box")!;
        // The cast throws unless adding the component from script made the RectTransform the
        // object's transform.
        var rect = (RectTransform)obj.Transform;

        // Exact equality works here because -12.5, 1e6 and the quarter steps of the colour are all
        // exact in a float. The colour table left out a, so the expected alpha of 1 comes from the
        // conversion.
        Assert.Equal(new Vector2(-12.5f, 1e6f), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2f, 3f, 4f), rect.LocalScale);
        AssertClose(QuaternionMath.Euler(10f, 20f, 30f), rect.LocalRotation);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), obj.GetComponent<Image>()!.Color);

        // From here the direction turns round: native code writes and the script reads through the
        // globals rect and image set by the first chunk.
        rect.SizeDelta = new Vector2(30f, 40f);
        obj.GetComponent<Image>()!.Color = new Color(1f, 0f, 0.5f, 0.125f);
        // Printing __name proves that each value arrives with its own metatable and not as a bare
        // table. The rect starts at minus half the size, -30 / 2 = -15 and -40 / 2 = -20, and the
        // anchored position set earlier does not show in it.
        var read = engine.Run<string>("""
            local s, c, r = rect.sizeDelta, image.color, rect.rect
            return string.format("%s %g %g|%s %g %g %g %g|%s %g %g %g %g",
              getmetatable(s).__name, s.x, s.y, getmetatable(c).__name, c.r, c.g, c.b, c.a,
              getmetatable(r).__name, r.x, r.y, r.width, r.height)
            """);
        Assert.Equal("Vector2 30 40|Color 1 0 0.5 0.125|Rect -15 -20 30 40", read);
    }

    /// <summary>
    /// Each row pairs a Lua expression with the native result it must match. The Slerp row with
    /// factor 7 expects the plain end rotation, so factors above 1 have to be clamped. The last row
    /// fixes the order of multiplication, since swapping the two factors gives another rotation.
    /// </summary>
    public static TheoryData<string, Quaternion> Rotations => new()
    {
        { "Quaternion.Euler(10, 20, 30)", QuaternionMath.Euler(10f, 20f, 30f) },
        { "Quaternion.Euler(Vector3.New(-90, 45, 180))", QuaternionMath.Euler(-90f, 45f, 180f) },
        { "Quaternion.AngleAxis(75, Vector3.New(1, 2, 3))", QuaternionMath.AngleAxis(75f, new Vector3(1f, 2f, 3f)) },
        { "Quaternion.LookRotation(Vector3.New(1, 2, -3))", QuaternionMath.LookRotation(new Vector3(1f, 2f, -3f)) },
        { "Quaternion.LookRotation(Vector3.New(0, 0, -1))", QuaternionMath.LookRotation(-Vector3.UnitZ) },
        { "Quaternion.LookRotation(Vector3.New(0, 1, 0))", QuaternionMath.LookRotation(Vector3.UnitY) },
        { "Quaternion.LookRotation(Vector3.New(1, 0, 0), Vector3.New(0, 0, 1))", QuaternionMath.LookRotation(Vector3.UnitX, Vector3.UnitZ) },
        { "Quaternion.Slerp(Quaternion.Euler(0, 0, 0), Quaternion.Euler(0, 170, 0), 0.3)", QuaternionMath.Slerp(Quaternion.Identity, QuaternionMath.Euler(0f, 170f, 0f), 0.3f) },
        { "Quaternion.Slerp(Quaternion.Euler(0, 0, 0), Quaternion.Euler(0, 90, 0), 7)", QuaternionMath.Euler(0f, 90f, 0f) },
        { "Quaternion.Euler(0, 90, 0) * Quaternion.Euler(30, 0, 0)", QuaternionMath.Euler(0f, 90f, 0f) * QuaternionMath.Euler(30f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void ScriptQuaternions_AgreeWithTheEngine(string expression, Quaternion expected)
    {
        using var engine = new EngineScripts();
        engine.Run("rect = SceneObject.New('R').transform");
        // The text is pasted in as source, so a row must hold one complete Lua expression. It runs
        // as a second chunk and finds rect only because the first left it global.
        engine.Run("rect.localRotation = " + expression);
        var actual = engine.Context.Scenes.FindObject("R")!.Transform.LocalRotation;

        AssertClose(expected, actual);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(-45f, 270f, 5f)]
    public void EulerAngles_AgreeWithTheEngine(float x, float y, float z)
    {
        using var engine = new EngineScripts();
        var rotation = QuaternionMath.Euler(x, y, z);
        engine.Host.SetGlobal("q", rotation);
        var script = engine.Run<Vector3>("return Quaternion.ToEulerAngles(q)");
        // The script is compared with the native ToEuler and not with x, y and z, because several
        // angle triples describe one rotation: 270 about an axis is the same as -90. At 90 about x
        // the split between the other two angles is not unique either.
        var native = QuaternionMath.ToEuler(rotation);

        Assert.Equal(native.X, script.X, 0.01f);
        Assert.Equal(native.Y, script.Y, 0.01f);
        Assert.Equal(native.Z, script.Z, 0.01f);
    }

    [Theory]
    [InlineData("#FF8000")]
    [InlineData("f80")]
    [InlineData("#10203040")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void ColorFromHtml_AgreesWithTheEngine(string text)
    {
        using var engine = new EngineScripts();
        engine.Host.SetGlobal("text", text);
        // The native parser decides what counts as valid, so no row states its own outcome. A text
        // it rejects must give nil in Lua.
        var parsed = Color.TryParseHtml(text, out var expected);

        // c is left global on purpose: the chunk returns only the nil check, and the later "return
        // c" fetches the colour without parsing again.
        var isNil = engine.Run<bool>("c = Color.FromHtml(text) return c == nil");

        Assert.Equal(!parsed, isNil);
        if (parsed)
        {
            var actual = engine.Run<Color>("return c");
            Assert.Equal(expected.R, actual.R, 1e-6f);
            Assert.Equal(expected.G, actual.G, 1e-6f);
            Assert.Equal(expected.B, actual.B, 1e-6f);
            Assert.Equal(expected.A, actual.A, 1e-6f);
        }
    }

    /// <summary>
    /// A trailing nil must act like a missing argument. Missing parts become 0, except the w of a
    /// quaternion and the alpha of a colour, which become 1.
    /// </summary>
    [Theory]
    [InlineData("Vector2.New()", "Vector2 0 0")]
    [InlineData("Vector3.New(1, 2)", "Vector3 1 2 0")]
    [InlineData("Vector3.New(1, 2, nil)", "Vector3 1 2 0")]
    [InlineData("Vector4.New(1)", "Vector4 1 0 0 0")]
    [InlineData("Quaternion.New()", "Quaternion 0 0 0 1")]
    [InlineData("Color.New(1, 0.5, 0)", "Color 1 0.5 0 1")]
    [InlineData("Rect.New(1, 2)", "Rect 1 2 0 0")]
    public void Constructors_LeftOutTrailingArgumentsTakeTheirDefaults(string expression, string expected)
    {
        using var engine = new EngineScripts();
        // rawget sees only fields stored in the value itself, so a default supplied through the
        // metatable would be missing from the text and fail the test. The fixed key list sets the
        // order: Vector3.New(1, 2) gives "Vector3 1 2 0".
        var actual = engine.Run<string>($$"""
            local v = {{expression}}
            local parts = { getmetatable(v).__name }
            for _, k in ipairs({ "x", "y", "z", "w", "r", "g", "b", "a", "width", "height" }) do
              if rawget(v, k) ~= nil then parts[#parts + 1] = string.format("%g", v[k]) end
            end
            return table.concat(parts, " ")
            """);

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.99999 lets through about half a degree. Both are normalised first, so a difference in
    /// length goes unnoticed, while a zero quaternion turns into NaN and fails the comparison.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }
}
