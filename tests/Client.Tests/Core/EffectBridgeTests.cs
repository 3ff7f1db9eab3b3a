using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class EffectBridgeTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(1, true, true, true)]
    [InlineData(2, true, true, false)]
    [InlineData(0, true, false, false)]
    [InlineData(3, true, false, false)]
    public void SetEffectMode_ShowsTheLevelsOfItsType(int type, bool first, bool second, bool third)
    {
        var effect = new SceneObject(_env.Context, "effect").AddComponent<BridgingEffect>();
        var levels = Enumerable.Range(0, 3).Select(i => effect.SceneObject.CreateChild($"level{i}")).ToArray();
        effect.modeObj = [levels[0].Transform, levels[1].Transform, levels[2].Transform];

        effect.SetEffectMode(type);
        Assert.Equal([first, second, third], levels.Select(l => l.ActiveSelf));

        // An empty slot is skipped; the others still follow.
        effect.modeObj[1] = null;
        effect.SetEffectMode(1);
        Assert.Equal([true, second, true], levels.Select(l => l.ActiveSelf));
        Assert.Null(effect.luaTable);
    }

    [Fact]
    public void GlobalEffect_FeedsTheShaderGlobalsEveryFrame_AndItsKeywordFollowsEnable()
    {
        var globals = _env.Context.ShaderGlobals;
        var noise = Texture2D.Solid(_env.Context, new Color32(128, 128, 128), "noise");
        var effect = new SceneObject(_env.Context, "light").AddComponent<BridgingGlobalEffect>();
        effect._NoiseTex = noise;
        effect._WorkDistance = 12.5f;
        Assert.True(globals.IsKeywordEnabled(BridgingGlobalEffect.OcclusionKeyword));

        effect.Transform.Position = new Vector3(1f, 2f, 3f);
        _env.Step();
        Assert.Same(effect, BridgingGlobalEffect.bridgingLight);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), globals.GetVector(BridgingGlobalEffect.PlayerPosProperty));
        Assert.Equal(12.5f, globals.GetFloat(BridgingGlobalEffect.WorkDistanceProperty));
        Assert.Same(noise, globals.GetTexture(BridgingGlobalEffect.NoiseTexProperty));

        effect.Transform.Position = new Vector3(4f, 0f, 0f);
        _env.Step();
        Assert.Equal(new Vector4(4f, 0f, 0f, 0f), globals.GetVector(BridgingGlobalEffect.PlayerPosProperty));

        effect.Enabled = false;
        Assert.False(globals.IsKeywordEnabled(BridgingGlobalEffect.OcclusionKeyword));
    }
}
