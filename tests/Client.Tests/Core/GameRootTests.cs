using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI.Events;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class GameRootTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Setup_FindsTheWellKnownObjectsByName()
    {
        var context = _env.Context;
        var main = new SceneObject(context, "Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var uiCamera = new SceneObject(context, GameRoot.UICameraName).AddComponent<Camera>();
        var canvas = new SceneObject(context, GameRoot.CanvasName);
        var hud = canvas.CreateChild(GameRoot.HudName);
        var light = new SceneObject(context, GameRoot.DirectionalLightName);
        var events = new SceneObject(context, GameRoot.EventSystemName).AddComponent<EventSystem>();
        var billboard = new SceneObject(context, GameRoot.BillBoardName);
        var nameCam = new SceneObject(context, GameRoot.NameCamName).AddComponent<Camera>();
        var root = new SceneObject(context, "APPStartup");
        var effect = root.CreateChild(GameRoot.MyTestEffectName);

        // A same-named object elsewhere is not the start-up object's child.
        new SceneObject(context, GameRoot.MyTestEffectName);

        GameRoot.Setup(root.Transform);

        Assert.Same(uiCamera.Transform, GameRoot.UICamera);
        Assert.Same(uiCamera, GameRoot.UICam);
        Assert.Same(canvas.Transform, GameRoot.Canvas);
        Assert.Same(hud.Transform, GameRoot.HudLayout);
        Assert.Same(hud.Transform, GameRoot.Hud);
        Assert.Same(light, GameRoot.Directional_light);
        Assert.Same(events, GameRoot.eventSystem);
        Assert.Same(billboard.Transform, GameRoot.BillBoard);
        Assert.Same(nameCam, GameRoot.NameCam);
        Assert.Same(main, GameRoot.mainCamera);
        Assert.Same(effect, GameRoot.MyTestEffect);
        Assert.Equal(GameRoot.PoolObjectName, GameRoot.poolObject!.Name);
        Assert.False(GameRoot.poolObject.ActiveSelf);
    }

    [Fact]
    public void Setup_Again_RefillsAndMakesANewPoolObject_MissingObjectsLeaveMembersEmpty()
    {
        var root = new SceneObject(_env.Context, "APPStartup");
        var canvas = new SceneObject(_env.Context, GameRoot.CanvasName);
        GameRoot.Setup(root.Transform);
        var firstPool = GameRoot.poolObject;

        EngineObject.DestroyImmediate(canvas);
        GameRoot.Setup(root.Transform);

        Assert.NotSame(firstPool, GameRoot.poolObject);
        Assert.Null(GameRoot.Canvas);
        Assert.Null(GameRoot.UICam);
        Assert.Null(GameRoot.eventSystem);
        Assert.Null(GameRoot.MyTestEffect);
    }

    [Fact]
    public void GetRootObject_GivesTheActiveScenesRoots()
    {
        var a = new SceneObject(_env.Context, "a");
        var b = new SceneObject(_env.Context, "b");
        a.CreateChild("child");

        Assert.Equal([a, b], GameRoot.GetRootObject());
    }
}
