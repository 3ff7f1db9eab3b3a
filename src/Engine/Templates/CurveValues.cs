/*
 * Turns animation curves and gradients into JSON nodes and back, and copies them. The writers pick
 * the shortest form the readers accept for a curve, while a gradient has a single form. The
 * readers bound each key array before going through it and throw through TemplateValues.Invalid
 * when a value has the wrong shape. Absent optional members fall back to defaults instead of
 * failing.
 */
using System.Text.Json.Nodes;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Templates;

/// <summary>
/// Curves and gradients as template values. A curve is an array of keys, each [time, value] or
/// [time, value, in tangent, out tangent], or {"keys": [...], "preWrap": "Loop", "postWrap": "PingPong"}; a gradient is
/// {"colors": [[r, g, b, time], ...], "alphas": [[alpha, time], ...], "mode": "Fixed"}.
/// </summary>
internal static class CurveValues
{
    /// <summary>Most keys one curve or gradient may hold; authored ones have a handful.</summary>
    public const int MaxKeys = 1024;

    /// <summary>
    /// Writers and readers share these names. Renaming one would make stored content lose that
    /// member: an old wrap mode would quietly read as Once, and old curve keys in the object form
    /// would be refused.
    /// </summary>
    private const string Keys = "keys";
    private const string PreWrap = "preWrap";
    private const string PostWrap = "postWrap";
    private const string Colors = "colors";
    private const string Alphas = "alphas";
    private const string Mode = "mode";

    public static JsonNode Write(AnimationCurve curve)
    {
        var keys = new JsonArray();
        foreach (var k in curve.Keys)
        {
            // Tangents are dropped only when both are zero. A key with tangents 0 and 2 is written
            // with all four numbers, because the reader refuses three.
            keys.Add(k.InTangent == 0f && k.OutTangent == 0f ? Numbers(k.Time, k.Value) : Numbers(k.Time, k.Value, k.InTangent, k.OutTangent));
        }

        // The bare array has no place for wrap modes, so it is used only when both are Once. With
        // Loop before and Once after, the object form is written and names both.
        if (curve.PreWrapMode == AnimationWrapMode.Once && curve.PostWrapMode == AnimationWrapMode.Once)
        {
            return keys;
        }

        return new JsonObject { [Keys] = keys, [PreWrap] = curve.PreWrapMode.ToString(), [PostWrap] = curve.PostWrapMode.ToString() };
    }

    public static AnimationCurve ReadCurve(JsonNode node)
    {
        var obj = node as JsonObject;
        // A bare array is itself the key list, while an object must hold one under "keys". An
        // object without that member, or any other kind of value, is refused.
        var keys = (obj is null ? node : obj[Keys]) as JsonArray ?? throw TemplateValues.Invalid(node, "an array of curve keys");
        var curve = new AnimationCurve();
        foreach (var key in Bounded(keys))
        {
            var n = TemplateValues.ReadNumbers(key!, 2, 4);
            // The bounds of 2 and 4 leave room for three numbers, which would give an in tangent
            // with no out tangent, so that length is refused here along with infinities and NaN.
            if (n.Length == 3 || !Array.TrueForAll(n, float.IsFinite))
            {
                throw TemplateValues.Invalid(key, "[time, value] or [time, value, in, out] of finite numbers");
            }

            curve.AddKey(n.Length == 4 ? new Keyframe(n[0], n[1], n[2], n[3]) : new Keyframe(n[0], n[1]));
        }

        if (obj is not null)
        {
            curve.PreWrapMode = Wrap(obj[PreWrap]);
            curve.PostWrapMode = Wrap(obj[PostWrap]);
        }

        return curve;
    }

    public static JsonNode Write(Gradient gradient)
    {
        var colors = new JsonArray();
        foreach (var k in gradient.ColorKeys)
        {
            // The time comes last, after the three colour channels. The colour's own alpha is not
            // written, as opacity has its own keys with their own times.
            colors.Add(Numbers(k.Color.R, k.Color.G, k.Color.B, k.Time));
        }

        var alphas = new JsonArray();
        foreach (var k in gradient.AlphaKeys)
        {
            alphas.Add(Numbers(k.Alpha, k.Time));
        }

        return new JsonObject { [Colors] = colors, [Alphas] = alphas, [Mode] = gradient.Mode.ToString() };
    }

    public static Gradient ReadGradient(JsonNode node)
    {
        var obj = node as JsonObject ?? throw TemplateValues.Invalid(node, "a gradient {\"colors\": [...], \"alphas\": [...]}");
        var colors = new List<GradientColorKey>();
        if (obj[Colors] is { } colorNode)
        {
            foreach (var key in Bounded(colorNode as JsonArray ?? throw TemplateValues.Invalid(colorNode, "an array of colour keys")))
            {
                var n = TemplateValues.ReadNumbers(key!, 4, 4);
                colors.Add(new GradientColorKey(new Color(n[0], n[1], n[2]), n[3]));
            }
        }

        var alphas = new List<GradientAlphaKey>();
        if (obj[Alphas] is { } alphaNode)
        {
            foreach (var key in Bounded(alphaNode as JsonArray ?? throw TemplateValues.Invalid(alphaNode, "an array of alpha keys")))
            {
                var n = TemplateValues.ReadNumbers(key!, 2, 2);
                alphas.Add(new GradientAlphaKey(n[0], n[1]));
            }
        }

        var gradient = new Gradient();
        // A list that is missing or empty keeps the keys a new gradient starts with. For example,
        // two colours with "alphas": [] replace the colour keys and leave the starting alpha keys.
        gradient.SetKeys(colors.Count > 0 ? [.. colors] : gradient.ColorKeys, alphas.Count > 0 ? [.. alphas] : gradient.AlphaKeys);
        if (obj[Mode] is { } mode)
        {
            gradient.Mode = mode is JsonValue v && v.TryGetValue<string>(out var name) && Enum.TryParse<GradientMode>(name, out var parsed)
                ? parsed
                : throw TemplateValues.Invalid(mode, "\"Blend\" or \"Fixed\"");
        }

        return gradient;
    }

    /// <summary>An independent copy, so instances never share a curve that one of them edits.</summary>
    public static AnimationCurve Copy(AnimationCurve source) =>
        new([.. source.Keys]) { PreWrapMode = source.PreWrapMode, PostWrapMode = source.PostWrapMode };

    public static Gradient Copy(Gradient source)
    {
        // The mode is copied on its own because SetKeys takes only the two key lists.
        var copy = new Gradient { Mode = source.Mode };
        copy.SetKeys(source.ColorKeys, source.AlphaKeys);
        return copy;
    }

    /// <summary>
    /// The limit applies to each array, so a gradient may hold 1024 colour keys and 1024 alpha
    /// keys, while a curve with 1025 keys is refused before its first key is read.
    /// </summary>
    private static JsonArray Bounded(JsonArray keys) =>
        keys.Count <= MaxKeys ? keys : throw TemplateValues.Invalid(keys, $"at most {MaxKeys} keys");

    private static AnimationWrapMode Wrap(JsonNode? node)
    {
        // An absent member and an explicit JSON null both arrive here as null and mean Once.
        if (node is null)
        {
            return AnimationWrapMode.Once;
        }

        // Enum.TryParse also accepts numeric text, so "99" would parse into a mode that does not
        // exist; IsDefined turns it away. Names are case-sensitive, so "loop" is refused.
        return node is JsonValue v && v.TryGetValue<string>(out var name) && Enum.TryParse<AnimationWrapMode>(name, out var mode) && Enum.IsDefined(mode)
            ? mode
            : throw TemplateValues.Invalid(node, "\"Once\", \"Loop\" or \"PingPong\"");
    }

    private static JsonArray Numbers(params float[] values)
    {
        // Each call builds a new array, since a JsonNode can have only one parent.
        var array = new JsonArray();
        foreach (var v in values)
        {
            array.Add(JsonValue.Create(v));
        }

        return array;
    }
}
