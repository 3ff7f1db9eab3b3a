using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class TMPInterfaceTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly StandInSdfText _text;

    public TMPInterfaceTests()
    {
        _rig = new BridgeRig(_env);

        // A 200 x 50 text at the bottom-left corner of an overlay screen; a sprite (index 4) sits inside a link.
        var obj = _env.Context.Scenes.ActiveScene.CreateRectObject("chat line");
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200f, 50f);
        _text = obj.AddComponent<StandInSdfText>()
            .AddCharacter(0f, 0f, 10f, 50f)
            .AddCharacter(10f, 0f, 10f, 50f, sprite: 4)
            .AddLink("item:42", "[Sword]", 5f, 0f, 40f, 50f);
        _rig.Host.SetGlobal("text", (Component)_text);
        _rig.Host.DoString("""
            TMPInterface.AddLinkOrSpriteClick(text,
                function(id, linkText, index) rec("link %s %s %d", id, linkText, index) end,
                function(sprite, character) rec("sprite %d %d", sprite, character) end)
            """);
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(15f, 25f, "sprite 4 1|link item:42 [Sword] 0")]
    [InlineData(6f, 25f, "link item:42 [Sword] 0")]
    [InlineData(2f, 25f, "")]
    [InlineData(100f, 25f, "")]
    [InlineData(15f, 80f, "")]
    public void Click_CallsTheSpriteThenTheLinkUnderThePointer(float x, float y, string expected)
    {
        _text.SceneObject.GetComponent<PointerClickButton>()!.Click(new Vector2(x, y));

        Assert.Equal(expected, string.Join("|", _rig.Recorded));
    }

    [Fact]
    public void AddingAgain_ReplacesTheEarlierHandlers_OnOneButtonWithoutTransition()
    {
        _rig.Host.DoString("TMPInterface.AddLinkOrSpriteClick(text, function(id) rec('second %s', id) end, nil)");
        var button = Assert.Single(_text.SceneObject.GetComponents<PointerClickButton>());

        button.Click(new Vector2(15f, 25f));

        Assert.False(button.transition);
        Assert.Equal(1, button.ListenerCount);
        Assert.Equal(["second item:42"], _rig.Recorded);
    }

    [Fact]
    public void AbsentOrNonTextComponent_DoesNothing()
    {
        var plain = new SceneObject(_env.Context, "plain").AddComponent<UIRoot>();

        TMPInterface.AddLinkOrSpriteClick(null, null, null);
        TMPInterface.AddLinkOrSpriteClick(plain, null, null);

        Assert.Null(plain.SceneObject.GetComponent<PointerClickButton>());
    }
}
