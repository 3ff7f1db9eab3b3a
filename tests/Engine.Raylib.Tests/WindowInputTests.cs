/*
 * Feeds simulated window events to the input hooks between two frames and checks what the UI makes
 * of them in the next one. Both tests build the shared test canvas in a WindowScene, run some
 * frames first, queue a burst of events with Simulate, then run a single frame and assert. What
 * matters is that events inside one frame keep their number, their order and their own pointer
 * position.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Input;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib.Tests;

// The window library's calls come in through the hooks' own entry, as a device's would, all between two frames.
[Collection(nameof(WindowCollection))]
public sealed class WindowInputTests
{
    /// <summary>
    /// GLFW modifier values are bit flags; the key codes below are plain numbers, where a letter
    /// key has the code of its capital, so V is 86.
    /// </summary>
    private const int GlfwShift = 0x1;
    private const int GlfwControl = 0x2;
    private const int GlfwLeftControl = 341;
    private const int GlfwV = 86;
    private const int GlfwEnter = 257;

    [SkippableFact]
    public void PressAndReleaseBetweenTwoFrames_ClickTheButtonUnderThem()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        Skip.IfNot(OperatingSystem.IsLinux(), "the window library's callbacks are reached on Linux only");
        using var scene = new WindowScene(TestCanvas.Width, TestCanvas.Height);
        var canvas = TestCanvas.Build(scene.Context, Font.LoadTtf(scene.Context, SourceTree.CjkFont));
        var clicks = 0;
        canvas.Button.OnClick.AddListener(() => clicks++);
        // Frames run before any input, so the clicks meet a canvas that has already been through
        // its layout.
        scene.Frames(2);
        var hooks = scene.Host.InputHooks;
        Assert.True(scene.Host.HearsEveryEvent);

        // Over the button (raylib counts from the top-left), then two quick clicks, then one away from it.
        var over = new Vector2(TestCanvas.ButtonRect.X + (TestCanvas.ButtonRect.Width / 2f), TestCanvas.Height - (TestCanvas.ButtonRect.Y + (TestCanvas.ButtonRect.Height / 2f)));
        RL.SetMousePosition((int)over.X, (int)over.Y);
        for (var i = 0; i < 2; i++)
        {
            // Code 0 is GLFW's left button. The event is given no position of its own; the cursor
            // was placed just before.
            hooks!.Simulate(new WindowEvent(WindowEventKind.MouseButton, 0, GlfwInputHooks.ActionPress, 0, 0f, 0f));
            hooks.Simulate(new WindowEvent(WindowEventKind.MouseButton, 0, GlfwInputHooks.ActionRelease, 0, 0f, 0f));
        }

        // The cursor leaves before a frame has handled the first clicks. They can only count if
        // each event keeps the position the cursor had when it arrived.
        RL.SetMousePosition(5, 5);
        hooks!.Simulate(new WindowEvent(WindowEventKind.MouseButton, 0, GlfwInputHooks.ActionPress, 0, 0f, 0f));
        hooks.Simulate(new WindowEvent(WindowEventKind.MouseButton, 0, GlfwInputHooks.ActionRelease, 0, 0f, 0f));
        // Three presses and three releases are still waiting, since no frame has run. The count is
        // static, so events left over from another scene would show up here too.
        Assert.Equal(6, GlfwInputHooks.PendingCount);
        scene.Frames(1);

        // Two, not three: the last click was away from the button. A mere comparison of button
        // state between frames would have seen no click at all.
        Assert.Equal(2, clicks);
        Assert.False(scene.Context.Input.GetMouseButton(MouseButton.Left));
    }

    [SkippableFact]
    public void ShortcutAndTypingBetweenTwoFrames_PasteFromTheSystemClipboardAndSubmit()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        Skip.IfNot(OperatingSystem.IsLinux(), "the window library's callbacks are reached on Linux only");
        using var scene = new WindowScene(TestCanvas.Width, TestCanvas.Height);
        var context = scene.Context;
        var canvas = TestCanvas.Build(context, Font.LoadTtf(context, SourceTree.CjkFont));
        var fieldObject = canvas.Label.SceneObject.Transform.Parent!.SceneObject.CreateChild("Field");
        // The cast needs the new child to have a RectTransform and throws if it doesn't.
        var rect = (Transforms.RectTransform)fieldObject.Transform;
        // With anchors and pivot all at zero, AnchoredPosition is the lower-left corner, so the
        // field covers x 40 to 340 and y 140 to 176.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(40f, 140f);
        rect.SizeDelta = new Vector2(300f, 36f);
        fieldObject.AddComponent<Image>();
        var text = fieldObject.CreateChild("Text").AddComponent<Text>();
        text.FontSize = 20;
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = text;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        context.Clipboard.SetText("剪贴板");
        scene.Frames(2);
        // Focus is given one frame to take effect before the keys arrive.
        field.ActivateInputField();
        scene.Frames(1);

        var hooks = scene.Host.InputHooks!;
        hooks.Simulate(new WindowEvent(WindowEventKind.Key, GlfwLeftControl, GlfwInputHooks.ActionPress, GlfwControl, 0f, 0f));
        hooks.Simulate(new WindowEvent(WindowEventKind.Key, GlfwV, GlfwInputHooks.ActionPress, GlfwControl, 0f, 0f));
        hooks.Simulate(new WindowEvent(WindowEventKind.Key, GlfwV, GlfwInputHooks.ActionRelease, GlfwControl, 0f, 0f));
        // Control goes up before the character comes, so the A is typed as text and not as part of
        // a shortcut.
        hooks.Simulate(new WindowEvent(WindowEventKind.Key, GlfwLeftControl, GlfwInputHooks.ActionRelease, 0, 0f, 0f));
        // A Char event carries the character's code, here 65, where a Key event carries a key
        // code.
        hooks.Simulate(new WindowEvent(WindowEventKind.Char, 'A', GlfwInputHooks.ActionPress, GlfwShift, 0f, 0f));
        hooks.Simulate(new WindowEvent(WindowEventKind.Key, GlfwEnter, GlfwInputHooks.ActionPress, 0, 0f, 0f));
        hooks.Simulate(new WindowEvent(WindowEventKind.Key, GlfwEnter, GlfwInputHooks.ActionRelease, 0, 0f, 0f));
        scene.Frames(1);

        // A single entry shows that Enter submitted once, after both the paste and the typed A had
        // been applied in the order they arrived.
        Assert.Equal(["剪贴板A"], submitted);
        Assert.False(field.IsFocused);
    }
}
