/*
 * Drives a dropdown through simulated clicks and through code, and checks its value, its caption,
 * its change reports and the list it opens. Each test has its own fixture and gets its dropdown
 * from the Dropdown helper, which also runs a first frame. Clicks are aimed at fixed screen
 * points, with y growing upwards, and ItemCentreBelow turns an option's index into the height to
 * click at. A pick takes two clicks, one that opens the list and one on the item.
 */
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class DropdownTests
{
    /// <summary>
    /// The helper gives this height to the dropdown and the click positions are computed from it,
    /// so the two stay in step when it changes.
    /// </summary>
    private const float ItemHeight = 30f;

    [Fact]
    public void ClickOpensTheList_PickingAnOptionSetsTheValueAndCloses()
    {
        using var ui = new UIFixture();
        var (dropdown, caption) = Dropdown(ui, y: 300f, "A", "B", "C");
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        Assert.Equal("A", caption.Text);

        // The centre of the dropdown: x = 100 + 160 / 2, y = 300 + 30 / 2.
        ui.Click(180f, 315f);
        Assert.True(dropdown.IsExpanded);
        // Held in a local because the list is checked again after the dropdown has closed.
        var list = dropdown.List!;
        Assert.Equal(3, ItemCount(list));

        // Items hang below the dropdown from its bottom edge (y = 300), one item height each.
        ui.Click(180f, ItemCentreBelow(300f, 2));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal([2], values);
        Assert.Equal("C", caption.Text);
        Assert.False(dropdown.IsExpanded);
        // IsExpanded turns false with the click itself, but the list object is only expected to be
        // gone after a frame.
        ui.Frame();
        Assert.True(list.IsDestroyed);

        // Picking the option that is already chosen closes the list without a change.
        ui.Click(180f, 315f);
        ui.Click(180f, ItemCentreBelow(300f, 2));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], values);
    }

    [Fact]
    public void ClickOutsideTheOpenList_ClosesItAndReachesNothingBelow()
    {
        using var ui = new UIFixture();
        var (dropdown, _) = Dropdown(ui, y: 300f, "A", "B");
        var values = 0;
        dropdown.OnValueChanged.AddListener(_ => values++);
        // Covers x 500 to 700 and y 450 to 550, well clear of the dropdown and its list, so a
        // click at its centre counts as outside.
        var below = ui.Place("Behind", 500f, 450f, 200f, 100f);
        below.AddComponent<Image>();
        var clicks = 0;
        below.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        ui.Click(180f, 315f);
        ui.Click(600f, 500f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(0, values);

        // Closed again, the same click reaches the button.
        ui.Frame();
        ui.Click(600f, 500f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void OpenList_IsOnTopOfCanvasesSortedAboveTheDropdown()
    {
        using var ui = new UIFixture();
        var (dropdown, _) = Dropdown(ui, y: 300f, "A", "B", "C");
        var cover = ui.Engine.Create("Cover Canvas");
        cover.AddComponent<RectTransform>();
        cover.AddComponent<Canvas>().SortingOrder = 100;
        cover.AddComponent<GraphicRaycaster>();
        // Reaches up to y = 290, so it lies over item 1 (centre 300 - 30 - 15 = 255) but leaves
        // the dropdown itself, at 300 to 330, free to be clicked.
        ui.Place("Cover", 0f, 0f, 800f, 290f, cover).AddComponent<Image>();

        ui.Click(180f, 315f);
        ui.Click(180f, ItemCentreBelow(300f, 1));
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void ListWithoutRoomBelow_OpensUpwards()
    {
        using var ui = new UIFixture();
        // Three items need 90 units and only 20 are left below, so the list must start at the
        // dropdown's top edge, 20 + 30 = 50, and end at 140.
        var (dropdown, _) = Dropdown(ui, y: 20f, "A", "B", "C");
        ui.Click(180f, 35f);
        var corners = ((RectTransform)dropdown.List!.Transform).GetWorldCorners();
        Assert.Equal(50f, corners[0].Y, 2);
        Assert.Equal(50f + (3 * ItemHeight), corners[1].Y, 2);

        // Item 0 is at the top of the list, as when it opens downwards.
        ui.Click(180f, 50f + (3 * ItemHeight) - (ItemHeight / 2f));
        Assert.Equal(0, dropdown.Value);
        ui.Click(180f, 35f);
        // The lowest item, centred at 65, is the last option because the order stays top to
        // bottom.
        ui.Click(180f, 50f + (ItemHeight / 2f));
        Assert.Equal(2, dropdown.Value);
    }

    /// <summary>
    /// 7 is clamped to the last index, 2. -3 is clamped to 0, which is already the value, so
    /// nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(7, 2, true)]
    [InlineData(-3, 0, false)]
    [InlineData(0, 0, false)]
    public void Value_FromCodeIsClampedToTheOptionsAndReportedWhenItChanges(int set, int expected, bool reported)
    {
        using var ui = new UIFixture();
        var (dropdown, caption) = Dropdown(ui, y: 300f, "A", "B", "C");
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);

        dropdown.Value = set;

        Assert.Equal(expected, dropdown.Value);
        Assert.Equal(reported ? [expected] : [], values);
        Assert.Equal(((string[])["A", "B", "C"])[expected], caption.Text);

        // Picks an index that differs from the current one, so the value really changes and the
        // unchanged count shows that the change was silent.
        dropdown.SetValueWithoutNotify(expected == 0 ? 1 : 0);
        Assert.Equal(reported ? 1 : 0, values.Count);
    }

    [Fact]
    public void Options_AddedAndClearedChangeTheCaptionAndTheList()
    {
        using var ui = new UIFixture();
        var (dropdown, caption) = Dropdown(ui, y: 300f);
        Assert.Equal(string.Empty, caption.Text);
        dropdown.AddOptions(["甲", "乙"]);
        Assert.Equal("甲", caption.Text);
        ui.Click(180f, 315f);
        Assert.Equal(2, ItemCount(dropdown.List!));
        // Moves the value to 1, so that the reset to 0 after clearing is a visible change.
        ui.Click(180f, ItemCentreBelow(300f, 1));

        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(string.Empty, caption.Text);
    }

    /// <summary>
    /// For example, item 2 below 300 gives 300 - 60 - 15 = 225.
    /// </summary>
    private static float ItemCentreBelow(float top, int index) => top - (ItemHeight * index) - (ItemHeight / 2f);

    /// <summary>
    /// Counts only direct children that carry a button; a child without one is not taken for an
    /// option.
    /// </summary>
    private static int ItemCount(SceneObject list)
    {
        var count = 0;
        for (var i = 0; i < list.Transform.ChildCount; i++)
        {
            if (list.Transform.GetChild(i).SceneObject.GetComponent<Button>() is not null)
            {
                count++;
            }
        }

        return count;
    }

    // A 160 x 30 dropdown at (100, y) with a caption text.
    private static (Dropdown Dropdown, Text Caption) Dropdown(UIFixture ui, float y, params string[] options)
    {
        var obj = ui.Place("Dropdown", 100f, y, 160f, 30f);
        obj.AddComponent<Image>();
        var caption = ui.Place("Label", 0f, 0f, 160f, 30f, obj).AddComponent<Text>();
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.ItemHeight = ItemHeight;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        // The frame runs after the options are in, so a test's first click meets a dropdown that
        // has been through an update.
        ui.Frame();
        return (dropdown, caption);
    }
}
