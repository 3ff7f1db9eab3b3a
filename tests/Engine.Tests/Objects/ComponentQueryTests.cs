using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Tests.Objects;

public interface IClickTarget
{
    void Click();
}

public class ClickBase : Behaviour, IClickTarget
{
    public int Clicks;

    public void Click() => Clicks++;
}

public sealed class ClickDerived : ClickBase
{
}

public sealed class Receiver : Behaviour
{
    public List<string> Received = new();

    public void Ping() => Received.Add("ping");

    public void Say(string text) => Received.Add(text);

    private void Count(int n) => Received.Add($"n={n}");
}

public sealed class ComponentQueryTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void GetComponent_FindsByInterfaceAndBaseClass()
    {
        var obj = _engine.Create();
        var derived = obj.AddComponent<ClickDerived>();
        Assert.Same(derived, obj.GetComponent<IClickTarget>());
        Assert.Same(derived, obj.GetComponent<ClickBase>());
        Assert.Same(derived, obj.GetComponent<Behaviour>());
        Assert.Null(obj.GetComponent<Camera>());
        Assert.IsType<Transform>(obj.GetComponent<Component>());
    }

    [Fact]
    public void GetComponentsInChildren_IsDepthFirstAndSkipsInactiveUnlessAsked()
    {
        var root = _engine.Create("root");
        var a = root.CreateChild("a");
        var a1 = a.CreateChild("a1");
        a1.CreateChild("leaf");
        var b = root.CreateChild("b");
        foreach (var o in new[] { root, a, a1, b })
        {
            o.AddComponent<ClickBase>();
        }

        a.SetActive(false);
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<IClickTarget>().Select(c => ((Component)c).Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<IClickTarget>(includeInactive: true).Select(c => ((Component)c).Name));
        Assert.Equal("a1", a1.GetComponentInParent<ClickBase>(includeInactive: true)!.Name);
        Assert.Equal("root", a1.GetComponentInParent<ClickBase>()!.Name);
        Assert.Equal("b", b.GetComponentInParent<ClickBase>()!.Name);
        Assert.Null(a1.GetComponentInChildren<ClickBase>());
    }

    [Fact]
    public void SendMessage_CallsByNameWithOrWithoutArgument()
    {
        var obj = _engine.Create("target");
        var receiver = obj.AddComponent<Receiver>();
        obj.SendMessage("Ping");
        obj.SendMessage("Say", "hello");
        obj.SendMessage("Count", 3);
        obj.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(new[] { "ping", "hello", "n=3" }, receiver.Received);
        Assert.False(_engine.Log.Contains(LogLevel.Error, "Missing"));
        obj.SendMessage("Missing");
        Assert.True(_engine.Log.Contains(LogLevel.Error, "Missing"));
    }

    [Fact]
    public void BroadcastAndUpwards_ReachTheHierarchy()
    {
        var root = _engine.Create("root");
        var child = root.CreateChild("child");
        var r1 = root.AddComponent<Receiver>();
        var r2 = child.AddComponent<Receiver>();
        root.BroadcastMessage("Say", "down");
        child.SendMessageUpwards("Say", "up");
        Assert.Equal(new[] { "down", "up" }, r1.Received);
        Assert.Equal(new[] { "down", "up" }, r2.Received);
    }

    [Fact]
    public void AddRectTransform_ReplacesThePlainTransformInPlace()
    {
        var parent = _engine.Create("parent");
        var obj = parent.CreateChild("obj");
        var grandChild = obj.CreateChild("grandChild");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var rect = obj.AddComponent<RectTransform>();
        Assert.Same(rect, obj.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, grandChild.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), rect.LocalPosition);
        Assert.Single(obj.GetComponents<Transform>());
    }

    [Fact]
    public void Layers_ResolveByNameAndNumber()
    {
        var layers = _engine.Context.Layers;
        layers.SetName(8, "Scene");
        Assert.Equal(5, layers.NameToLayer("UI"));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        Assert.Equal("Scene", layers.LayerToName(8));
        Assert.Equal((1 << 5) | (1 << 8), layers.GetMask("UI", "Scene", "Nope"));
        var obj = _engine.Create();
        obj.CreateChild();
        obj.SetLayerRecursively(8);
        Assert.Equal(8, obj.Transform.GetChild(0).SceneObject.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
    }

    [Fact]
    public void FindObject_FindsActiveObjectsByNameOrPath()
    {
        var ui = _engine.Create("UI");
        ui.CreateChild("Panel").CreateChild("Button");
        var hidden = _engine.Create("Hidden");
        hidden.SetActive(false);
        var scenes = _engine.Context.Scenes;
        Assert.Equal("Button", scenes.FindObject("Button")!.Name);
        Assert.Equal("Button", scenes.FindObject("UI/Panel/Button")!.Name);
        Assert.Null(scenes.FindObject("Panel/Button"));
        Assert.Null(scenes.FindObject("Hidden"));
    }
}
