/*
 * Checks that curves and gradients written in template JSON reach the play effect components. Each
 * test parses the text into a template, instantiates it and reads the component fields or the
 * moved transform. The constructor registers the component types first, because the JSON refers to
 * them by name. The tests cover playing with separate copies per instance, a round trip through
 * JSON, and broken curves that are reported as warnings while the object is still created.
 */
using System.Numerics;
using Waystone.Client.Render.PlayEffects;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Templates;

namespace Waystone.Client.Tests.Render;

/// <summary>Play effects authored as templates: their curves and gradients come with the data.</summary>
public sealed class PlayEffectTemplateTests : IDisposable
{
    /// <summary>
    /// The two position tracks use the two accepted curve forms: a bare list of keys for Y, and an
    /// object with keys and wrap modes for X. The broken-curve test replaces the Y list by its
    /// exact text, so changing its spacing here breaks that test.
    /// </summary>
    private const string Effect = """
        {
          "format": "waystone.template",
          "version": 1,
          "name": "rise",
          "root": {
            "id": 1,
            "name": "Rise",
            "components": [
              {
                "id": 2,
                "type": "CustomPlayTransform",
                "fields": {
                  "m_LifeTime": 2,
                  "isOpenPosition": true,
                  "valuesPositionY": [[0, 0], [1, 4]],
                  "valuesPositionX": { "keys": [[0, 0, 0, 2], [1, 1]], "preWrap": "Once", "postWrap": "Loop" }
                }
              },
              {
                "id": 3,
                "type": "CustomPlayEffects",
                "fields": {
                  "allColor": [
                    { "name": "_TintColor", "isOpen": true, "values": { "colors": [[1, 0, 0, 0], [0, 0, 1, 1]], "alphas": [[1, 0], [0, 1]] } }
                  ]
                }
              }
            ]
          }
        }
        """;

    private readonly TestEnvironment _env = new();

    public PlayEffectTemplateTests()
    {
        // Has to happen before any Parse, so that CustomPlayTransform and CustomPlayEffects in the
        // JSON can be resolved.
        _env.Context.ComponentTypes.RegisterAssembly(typeof(CustomPlayTransform).Assembly);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void AuthoredCurves_DriveTheEffect_AndEveryInstanceOwnsItsCopy()
    {
        var template = Template.Parse(_env.Context, Effect);
        // Both instances come from one parsed template, so a curve shared through the template
        // would show up in the last assertion.
        var first = template.Instantiate();
        var second = template.Instantiate();
        var move = first.GetComponent<CustomPlayTransform>()!;
        Assert.Equal(AnimationWrapMode.Loop, move.valuesPositionX.PostWrapMode);

        // One second of a two-second run: t = 0.5.
        _env.Frames(4, 0.25);
        // Half way between the keys (0, 0) and (1, 4) the height is 2.
        Assert.Equal(2f, first.Transform.LocalPosition.Y, 1e-4f);
        var gradient = first.GetComponent<CustomPlayEffects>()!.allColor[0].values;
        // Half way from red to blue gives 0.5, 0, 0.5, and alpha falling from 1 to 0 is also at
        // 0.5.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), gradient.Evaluate(0.5f));

        // Adds a third key to the first instance's curve; the second must still have its two.
        move.valuesPositionY.AddKey(0.5f, 100f);
        Assert.Equal(2, second.GetComponent<CustomPlayTransform>()!.valuesPositionY.Length);
    }

    [Fact]
    public void CurvesAndGradients_SurviveAWriteAndARead()
    {
        var original = Template.Parse(_env.Context, Effect).Instantiate();
        // The full circle: object to template, template to JSON text, text to a new template and a
        // new object.
        var again = Template.Parse(_env.Context, Template.FromObject(original).ToJson()).Instantiate();

        var (a, b) = (original.GetComponent<CustomPlayTransform>()!, again.GetComponent<CustomPlayTransform>()!);
        Assert.Equal(a.valuesPositionX.Keys, b.valuesPositionX.Keys);
        // Wrap modes are compared separately because equal keys say nothing about them.
        Assert.Equal((a.valuesPositionX.PreWrapMode, a.valuesPositionX.PostWrapMode), (b.valuesPositionX.PreWrapMode, b.valuesPositionX.PostWrapMode));
        Assert.Equal(a.valuesPositionY.Keys, b.valuesPositionY.Keys);
        var (ga, gb) = (original.GetComponent<CustomPlayEffects>()!.allColor[0].values, again.GetComponent<CustomPlayEffects>()!.allColor[0].values);
        Assert.Equal(ga.ColorKeys, gb.ColorKeys);
        Assert.Equal(ga.AlphaKeys, gb.AlphaKeys);
    }

    /// <summary>
    /// Each case pairs a broken value with a phrase the warning must contain, so the message has to
    /// explain that particular mistake.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0, 1]]", "[time, value]")]
    [InlineData("[[0, \"x\"]]", "a number")]
    [InlineData("{ \"keys\": [[0, 0]], \"postWrap\": \"Forever\" }", "PingPong")]
    [InlineData("5", "curve keys")]
    [InlineData("many", "1024")]
    public void BrokenCurve_IsReportedAndTheTrackKeepsItsFlatDefault(string curve, string reason)
    {
        if (curve == "many")
        {
            // Attribute arguments must be constants, so the word stands for a list of 2000 keys
            // built here, more than the 1024 the warning has to mention.
            curve = "[" + string.Join(", ", Enumerable.Range(0, 2000).Select(i => $"[{i}, 0]")) + "]";
        }

        var json = Effect.Replace("[[0, 0], [1, 4]]", curve, StringComparison.Ordinal);
        var move = Template.Parse(_env.Context, json).Instantiate().GetComponent<CustomPlayTransform>()!;

        // The default has two keys, both 0. The authored values would be 0 and 4, so this also
        // fails if the replacement above found nothing.
        Assert.Equal([0f, 0f], move.valuesPositionY.Keys.Select(k => k.Value));
        // One and the same warning has to name both the field and the reason.
        Assert.Contains(_env.Lines, l => l.Level == Waystone.Engine.LogLevel.Warning && l.Message.Contains("valuesPositionY", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
    }
}
