/*
 * Checks which UI object receives each pointer, drag, scroll and key event, and in what order.
 * Tests steer the mouse through the fixture and note what arrives, either with an EventRecorder on
 * the object or with EventTrigger entries that append to a list. Scroll tests compare the
 * content's position before and after a drag instead. Expected lists depend on where the pointer
 * was left by the step before, so the order of moves and clicks matters.
 */
using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class PointerEventTests
{
    [Fact]
    public void ClickWithoutMovement_ClicksTheButtonAndSendsEventsInOrder()
    {
        using var ui = new UIFixture();
        var obj = ui.Place("Button", 100f, 100f, 100f, 40f);
        obj.AddComponent<Image>();
        var clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var trigger = obj.AddComponent<EventRecorder>();
        // Starts off the button, so that moving onto it gives exactly one enter; the click at the
        // same point adds none.
        ui.MoveTo(10f, 10f);
        ui.MoveTo(150f, 120f);
        ui.Click(150f, 120f);
        ui.MoveTo(400f, 400f);

        Assert.Equal(1, clicks);
        Assert.Equal(["enter", "down", "up", "click", "exit"], trigger.Events);
    }

    [Fact]
    public void DragPastThresholdInsideScrollRect_ScrollsAndTheButtonOnTopDoesNotClick()
    {
        using var ui = new UIFixture();
        var (scroll, content, button) = ScrollListWithButton(ui);
        // Stops the content from coasting after the release, so the button's corners read further
        // down stay valid for the second drag.
        scroll.Inertia = false;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var start = content.AnchoredPosition;
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);

        // Starts on the button, which covers y 120 to 180 on screen, and moves 80 up in steps of
        // 10.
        ui.Drag(new Vector2(150f, 150f), new Vector2(150f, 230f), steps: 8);

        Assert.Equal(0, clicks);
        // Asks for 60 of the 80 units, since part of the travel can be used up before the drag
        // threshold is passed.
        Assert.True(content.AnchoredPosition.Y > start.Y + 60f, $"content moved only to {content.AnchoredPosition}");
        Assert.NotEmpty(values);
        // The release has cleared the pressed object from the pointer's data.
        Assert.Null(ui.EventSystem.GetPointerData(EventSystem.MouseLeftId)!.PointerPress);

        // A press on the button, where it moved to, that moves less than the threshold still clicks.
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        // The offset (4, 3) is five pixels long, short enough to remain a click.
        ui.Drag(centre, centre + new Vector2(4f, 3f), steps: 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragAcrossAnAxisTheInnerListDoesNotScroll_GoesToTheOuterScrollRect()
    {
        using var ui = new UIFixture();
        var outerObj = ui.Place("Outer", 0f, 0f, 400f, 300f);
        outerObj.AddComponent<Image>();
        outerObj.AddComponent<RectMask>();
        // 1000 tall in a view of 300, with its top at -700 + 1000 = 300, level with the view's
        // top. Inner, at 800 in this content, therefore shows at y 100 to 200, where both drags
        // begin.
        var outerContent = ui.Place("OuterContent", 0f, -700f, 400f, 1000f, outerObj);
        var outer = outerObj.AddComponent<ScrollRect>();
        outer.Content = (RectTransform)outerContent.Transform;
        outer.Horizontal = false;
        outer.Inertia = false;

        var innerObj = ui.Place("Inner", 0f, 800f, 400f, 100f, outerContent);
        innerObj.AddComponent<Image>();
        var innerContent = ui.Place("InnerContent", 0f, 0f, 1200f, 100f, innerObj);
        var inner = innerObj.AddComponent<ScrollRect>();
        inner.Content = (RectTransform)innerContent.Transform;
        inner.Vertical = false;
        inner.Inertia = false;
        ui.Frame();

        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;
        // Straight up from a point over the inner list, which scrolls only sideways, so the
        // movement has to be passed on to the outer one.
        ui.Drag(new Vector2(200f, 150f), new Vector2(200f, 200f), steps: 5);
        Assert.Equal(innerStart, inner.Content.AnchoredPosition);
        Assert.True(outer.Content.AnchoredPosition.Y > outerStart.Y + 30f);

        // To the left this time, the axis the inner list scrolls itself, so its content follows.
        ui.Drag(new Vector2(300f, 150f), new Vector2(200f, 150f), steps: 5);
        Assert.True(inner.Content.AnchoredPosition.X < innerStart.X - 60f);
    }

    [Fact]
    public void EventTrigger_CallsEntriesOfTheEventType()
    {
        using var ui = new UIFixture();
        var obj = ui.Place("Target", 0f, 0f, 100f, 100f);
        obj.AddComponent<Image>();
        var trigger = obj.AddComponent<EventTrigger>();
        var seen = new List<EventTriggerType>();
        // The entries are added as down, click, up but expected as down, up, click, so the list
        // shows the order of the events and not that of the entries.
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerUp })
        {
            var entry = new EventTriggerEntry { EventId = type };
            entry.Callback.AddListener(_ => seen.Add(type));
            trigger.Triggers.Add(entry);
        }

        ui.Click(50f, 50f);
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick], seen);
        // Pins the number of event types, so adding one fails here until the count is updated.
        Assert.Equal(17, Enum.GetValues<EventTriggerType>().Length);
    }

    [Fact]
    public void EventTrigger_EveryEntryTypeIsReached_ByTheEventOfItsName()
    {
        using var ui = new UIFixture();
        var seen = new List<string>();
        var reached = new HashSet<EventTriggerType>();
        // Builds an object that listens to every event type and logs each as name:type, so a stray
        // event on the wrong object shows up too. The reached set is shared by both objects and
        // collects the types over the whole test.
        SceneObject Make(string name, float x)
        {
            var obj = ui.Place(name, x, 0f, 100f, 100f);
            obj.AddComponent<Image>();
            var trigger = obj.AddComponent<EventTrigger>();
            foreach (var type in Enum.GetValues<EventTriggerType>())
            {
                var entry = new EventTriggerEntry { EventId = type };
                entry.Callback.AddListener(_ =>
                {
                    seen.Add($"{name}:{type}");
                    reached.Add(type);
                });
                trigger.Triggers.Add(entry);
            }

            return obj;
        }

        var source = Make("Source", 0f);
        Make("Target", 200f);
        ui.MoveTo(50f, 50f);
        ui.Press(50f, 50f);
        // The pointer crosses to Target with the button held: hovering changes over, but the drag
        // stays with Source, where the press began. Target gets only the drop, and since press and
        // release are on different objects there is no click.
        ui.MoveTo(250f, 50f);
        ui.Release();
        Assert.Equal(
            ["Source:PointerEnter", "Source:PointerDown", "Source:InitializePotentialDrag", "Source:PointerExit", "Target:PointerEnter",
             "Source:BeginDrag", "Source:Drag", "Source:PointerUp", "Target:Drop", "Source:EndDrag"],
            seen);

        // Clears only the log; the reached set keeps growing for the final check.
        seen.Clear();
        ui.Click(250f, 50f);
        Assert.Equal(["Target:PointerDown", "Target:InitializePotentialDrag", "Target:PointerUp", "Target:PointerClick"], seen);

        seen.Clear();
        // Scrolling goes to the object under the pointer, still Target, whereas the keys further
        // down go to the selected object, Source.
        ui.Context.Input.AddScroll(new Vector2(0f, 1f));
        ui.Frame();
        ui.EventSystem.SetSelected(source);
        ui.Frame();
        ui.Context.Input.TapKey(Waystone.Engine.Input.KeyCode.LeftArrow);
        ui.Frame();
        ui.Context.Input.TapKey(Waystone.Engine.Input.KeyCode.Return);
        ui.Frame();
        ui.Context.Input.TapKey(Waystone.Engine.Input.KeyCode.Escape);
        ui.Frame();
        // Deselecting before the pointer moves away puts Deselect ahead of PointerExit and stops
        // further selection updates.
        ui.EventSystem.SetSelected(null);
        ui.MoveTo(600f, 500f);
        Assert.Equal(
            // The selected object hears its update every frame before the keys.
            ["Target:Scroll", "Source:Select", "Source:UpdateSelected", "Source:UpdateSelected", "Source:Move", "Source:UpdateSelected",
             "Source:Submit", "Source:UpdateSelected", "Source:Cancel", "Source:Deselect", "Target:PointerExit"],
            seen);
        // Compares with all enum values, so a new event type must also be triggered somewhere
        // above.
        Assert.Equal(Enum.GetValues<EventTriggerType>().ToHashSet(), reached);
    }

    [Fact]
    public void IsPointerOver_ReportsUIUnderThePointer()
    {
        using var ui = new UIFixture();
        ui.Place("Panel", 0f, 0f, 100f, 100f).AddComponent<Image>();
        ui.MoveTo(50f, 50f);
        Assert.True(ui.EventSystem.IsPointerOverSceneObject());
        // This method tests the point it is given, here away from the pointer at (50, 50), whereas
        // the one above uses the pointer's own position.
        Assert.True(ui.EventSystem.IsPointerOverUIObject(new Vector2(10f, 10f)));
        Assert.False(ui.EventSystem.IsPointerOverUIObject(new Vector2(300f, 300f)));
        ui.MoveTo(300f, 300f);
        Assert.False(ui.EventSystem.IsPointerOverSceneObject());
    }

    /// <summary>
    /// Builds a 200-high view over 600-high content aligned at the top (-400 + 600 = 200). The
    /// button at 420 in the content shows at 100 - 400 + 420 = 120 on screen, inside the view and
    /// ready to be pressed.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content, Button Button) ScrollListWithButton(UIFixture ui)
    {
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = ui.Place("Content", 0f, -400f, 200f, 600f, view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Horizontal = false;
        var buttonObj = ui.Place("Button", 0f, 420f, 200f, 60f, content);
        buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        ui.Frame();
        return (scroll, (RectTransform)content.Transform, button);
    }
}

/// <summary>Records the pointer events that reach its object.</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Holds the names in order of arrival and is not cleared here, so a test reads the full
    /// sequence since the component was added.
    /// </summary>
    public List<string> Events { get; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

    /// <summary>
    /// Logged separately from down and up, so a press that turns into a drag can leave those two
    /// without a click.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
}
