/*
 * Checks how the engine's Lua bindings answer wrong calls and destroyed objects. Small snippets
 * run against a panel built by a shared setup script, and each bad one must raise a Lua error with
 * an exact message while leaving the Lua stack at its earlier height. A second test follows
 * objects through deferred destruction and checks that every lookup used there treats them as gone
 * after the next frame.
 */
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class EngineBadInputTests
{
    /// <summary>
    /// Creates the globals go, rect, text and button that the snippets refer to; renaming one
    /// breaks the cases below.
    /// </summary>
    private const string Setup = """
        go = SceneObject.New("Panel")
        rect = go:AddComponent("RectTransform")
        text = go:AddComponent("Text")
        button = go:AddComponent("Button")
        """;

    /// <summary>
    /// Property setters report their one argument as #1 'value'. Leaving an argument out is a count
    /// error, while passing nil is a type error. In go.SetActive(true) the dot puts true in the
    /// self slot, hence "got boolean" and the hint about ':'. Vector2.New(1, '2') fails inside New,
    /// so the message names Vector2 and the assignment to rect never happens.
    /// </summary>
    [Theory]
    [InlineData("text.fontSize = nil", "Text.fontSize: bad argument #1 'value' (number expected, got nil)")]
    [InlineData("text.fontSize = 'big'", "Text.fontSize: bad argument #1 'value' (number expected, got string)")]
    [InlineData("rect.sizeDelta = nil", "RectTransform.sizeDelta: bad argument #1 'value' (Vector2 expected, got nil)")]
    [InlineData("text.color = { r = 1, g = 0 }", "Text.color: bad argument #1 'value' (Color expected, got a table without a number b)")]
    [InlineData("rect:SetParent(button)", "RectTransform.SetParent: bad argument #1 'parent' (Transform expected, got Button)")]
    [InlineData("rect:SetParent(nil, 'yes')", "RectTransform.SetParent: bad argument #2 'worldPositionStays' (boolean expected, got string)")]
    [InlineData("go:SetActive()", "SceneObject.SetActive: expected 1 argument, got 0")]
    [InlineData("go:SetActive(true, false)", "SceneObject.SetActive: expected 1 argument, got 2")]
    [InlineData("go.SetActive(true)", "SceneObject.SetActive: bad self (SceneObject expected, got boolean; call it with ':')")]
    [InlineData("go.AddComponent(button, 'Image')", "SceneObject.AddComponent: bad self (SceneObject expected, got Button; call it with ':')")]
    [InlineData("go:AddComponent('Nope')", "SceneObject.AddComponent: System.ArgumentException: no component type named 'Nope' (Parameter 'name')")]
    [InlineData("go:AddComponent(nil)", "SceneObject.AddComponent: System.ArgumentException: a component type name is required (Parameter 'name')")]
    [InlineData("go:GetComponent(3)", "SceneObject.GetComponent: bad argument #1 'type' (string expected, got number)")]
    [InlineData("button.onClick:AddListener(5)", "UIEvent.AddListener: bad argument #1 'listener' (function expected, got number)")]
    [InlineData("button.onClick = nil", "Button.onClick cannot be assigned")]
    [InlineData("go.transform = rect", "SceneObject.transform cannot be assigned")]
    [InlineData("go:Nope()", "SceneObject has no member 'Nope'")]
    [InlineData("go:SendMessage('OnDestroy')", "SceneObject has no member 'SendMessage'")]
    [InlineData("button:Invoke('OnDisable', 0)", "Button has no member 'Invoke'")]
    [InlineData("SceneObject.DestroyImmediate(go) return go.name", "SceneObject.name: the SceneObject was destroyed")]
    [InlineData("SceneObject.DestroyImmediate(go) rect:GetChild(0)", "RectTransform.GetChild: the Transform was destroyed")]
    [InlineData("SceneManager.LoadScene({})", "SceneManager.LoadScene: no overload takes (table)")]
    [InlineData("SceneManager.LoadScene(1.5)", "SceneManager.LoadScene: no overload takes (number)")]
    [InlineData("Time.timeScale = nil", "Time.timeScale: bad argument #1 'value' (number expected, got nil)")]
    [InlineData("Screen.width = 5", "Screen.width cannot be assigned")]
    [InlineData("SceneObject.Find()", "SceneObject.Find: expected 1 argument, got 0")]
    [InlineData("Quaternion.Euler(nil, 1, 2)", "Quaternion.Euler: bad argument #1 'x' (number expected, got nil)")]
    [InlineData("Quaternion.AngleAxis('90', Vector3.up())", "Quaternion.AngleAxis: bad argument #1 'degrees' (number expected, got string)")]
    [InlineData("Vector3.New(nil, 1, 2)", "Vector3.New: bad argument #1 'x' (number expected, got nil)")]
    [InlineData("rect.anchoredPosition = Vector2.New(1, '2')", "Vector2.New: bad argument #2 'y' (number expected, got string)")]
    [InlineData("text.color = Color.New(1, {})", "Color.New: bad argument #2 'g' (number expected, got table)")]
    public void BadEngineCall_IsLuaErrorNamingClassMemberAndArgument(string code, string expected)
    {
        // A new engine for each case, because some snippets destroy the panel.
        using var engine = new EngineScripts();
        engine.Run(Setup);
        // Measured after the setup, so the later comparison covers the failing call alone.
        var top = engine.Host.StackTop();

        var error = engine.Host.Fails(code);

        Assert.Equal("luabyte/test.lua:1: " + expected, error.LuaMessage);
        // A failed call must not leave values behind, or repeated script errors would slowly fill
        // the Lua stack.
        Assert.Equal(top, engine.Host.StackTop());
    }

    [Fact]
    public void DestroyedObjects_ReadAsAbsentWhereverTheyArePushed()
    {
        using var engine = new EngineScripts();
        engine.Run(Setup);
        // Covers both kinds of removal: a whole child object, and one component of an object that
        // lives on.
        engine.Run("""
            child = SceneObject.New("Child")
            child.transform:SetParent(rect, false)
            SceneObject.Destroy(child)
            Component.Destroy(text)
            """);
        // Destroy only marks its target: until a frame runs, neither variable may read as null.
        Assert.False(engine.Run<bool>("return IsNull(child) or IsNull(text)"));

        // The pending destruction is carried out during this frame.
        engine.Frame();

        // The Lua variable still holds its reference, so IsNull has to recognise a dead object,
        // and both the path lookup and the parent's child count must have dropped it.
        Assert.True(engine.Run<bool>("return IsNull(child) and SceneObject.Find('Panel/Child') == nil and rect.childCount == 0"));
        // Looking up 'Graphic' as well makes sure the dead Text does not turn up under another
        // type name.
        Assert.True(engine.Run<bool>("return IsNull(text) and go:GetComponent('Text') == nil and go:GetComponent('Graphic') == nil"));
    }
}
