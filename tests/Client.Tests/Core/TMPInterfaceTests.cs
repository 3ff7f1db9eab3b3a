using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Typography;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class TMPInterfaceTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;
    private readonly SdfText _text;

    public TMPInterfaceTests()
    {
        _rig = new BridgeRig(_env);
        _ui = new UIScene(_env);
        var atlas = new SpriteAtlas(_env.Context, "icons");
        atlas.Add(Sprite.Create(Texture2D.Solid(_env.Context, new Color32(255, 0, 0)), name: "gem"));
        _text = _ui.Place("chat line", 100f, 100f, 600f, 40f).AddComponent<SdfText>();
        _text.SpriteAsset = atlas;
        _text.FontSize = 20;
        _text.Text = "买 <link=\"item:7\">宝石<sprite=0></link> 吧";
        _env.Step();
        _rig.Host.SetGlobal("text", _text);
        _rig.Host.DoString("""
            TMPInterface.AddLinkOrSpriteClick(text,
                function(id, linkText, index) rec("link %s %s %d", id, linkText, index) end,
                function(sprite, character) rec("sprite %d %d", sprite, character) end)
            """);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ClickOnASpriteInsideALink_CallsTheSpriteThenTheLink()
    {
        var sprite = IndexOf(TextElementType.Sprite);

        _ui.Click(UIScene.Centre(_text, _text.TextInfo.Characters[sprite]));

        Assert.Equal([$"sprite 0 {sprite}", "link item:7 宝石 0"], _rig.Recorded);
    }

    [Fact]
    public void ClickOnLinkTextOrPlainTextOrOffTheText_CallsOnlyWhatIsUnderThePointer()
    {
        var info = _text.TextInfo;
        var linkFirst = info.Links[0].FirstCharacterIndex;

        _ui.Click(UIScene.Centre(_text, info.Characters[linkFirst]));
        _ui.Click(UIScene.Centre(_text, info.Characters[0]));
        _ui.Click(new Vector2(650f, 120f));

        Assert.Equal(["link item:7 宝石 0"], _rig.Recorded);
    }

    [Fact]
    public void AddingAgain_ReplacesTheEarlierHandlers_OnOneButtonWithoutAPressEffect()
    {
        _rig.Host.DoString("TMPInterface.AddLinkOrSpriteClick(text, function(id) rec('second %s', id) end, nil)");
        var button = Assert.Single(_text.SceneObject.GetComponents<EventDataButton>());

        _ui.Click(UIScene.Centre(_text, _text.TextInfo.Characters[IndexOf(TextElementType.Sprite)]));

        Assert.Equal(Transition.None, button.Transition);
        Assert.Equal(["second item:7"], _rig.Recorded);
    }

    [Fact]
    public void AbsentText_DoesNothing()
    {
        TMPInterface.AddLinkOrSpriteClick(null, null, null);
        _rig.Host.DoString("TMPInterface.AddLinkOrSpriteClick(nil, nil, nil)");

        Assert.Single(_text.SceneObject.GetComponents<EventDataButton>());
    }

    private int IndexOf(TextElementType type)
    {
        var info = _text.TextInfo;
        for (var i = 0; i < info.CharacterCount; i++)
        {
            if (info.Characters[i].ElementType == type)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"no {type} in the text");
    }
}
