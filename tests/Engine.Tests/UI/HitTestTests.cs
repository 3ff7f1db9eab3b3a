using System.Numerics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.Tests.UI;

public sealed class HitTestTests
{
    [Theory]
    [InlineData(150f, 150f, "Inner,Back")]
    [InlineData(250f, 150f, "Back")]
    [InlineData(50f, 50f, "")]
    public void RaycastAll_ReturnsHitsNearestFirstAndClipsToMasks(float x, float y, string expected)
    {
        using var ui = new UIFixture();
        ui.Place("Back", 100f, 100f, 300f, 300f).AddComponent<Image>();
        var mask = ui.Place("Mask", 100f, 100f, 100f, 100f);
        mask.AddComponent<RectMask>();

        // Inner reaches past its mask to x = 300, but only the masked part is hit.
        ui.Place("Inner", 0f, 0f, 200f, 100f, mask).AddComponent<Image>();
        ui.Frame();

        var results = new List<RaycastResult>();
        ui.Context.UI.RaycastAll(new Vector2(x, y), results);
        Assert.Equal(expected, string.Join(",", results.Select(r => r.SceneObject!.Name)));
    }

    [Fact]
    public void CanvasGroup_NotBlockingRaycasts_LetsThePointerThroughToWhatIsBelow()
    {
        using var ui = new UIFixture();
        ui.Place("Below", 0f, 0f, 200f, 200f).AddComponent<Image>();
        var group = ui.Place("Group", 0f, 0f, 200f, 200f);
        var canvasGroup = group.AddComponent<CanvasGroup>();
        ui.Place("Above", 0f, 0f, 200f, 200f, group).AddComponent<Image>();
        ui.Frame();
        Assert.Equal("Above", First(ui, 50f, 50f));

        canvasGroup.BlocksRaycasts = false;
        Assert.Equal("Below", First(ui, 50f, 50f));

        // Not raycast target and inactive objects are skipped the same way.
        canvasGroup.BlocksRaycasts = true;
        group.SetActive(false);
        Assert.Equal("Below", First(ui, 50f, 50f));
    }

    [Fact]
    public void Canvases_HitByDrawOrder_SortingOrderAndNestedOverrideWin()
    {
        using var ui = new UIFixture();
        ui.Place("OnRoot", 0f, 0f, 100f, 100f).AddComponent<Image>();
        var nested = ui.Place("Nested", 0f, 0f, 100f, 100f);
        var nestedCanvas = nested.AddComponent<Canvas>();
        nested.AddComponent<Image>();

        var other = ui.Engine.Create("Other Canvas");
        other.AddComponent<Waystone.Engine.Transforms.RectTransform>();
        var otherCanvas = other.AddComponent<Canvas>();
        other.AddComponent<GraphicRaycaster>();
        otherCanvas.SortingOrder = 5;
        var onOther = ui.Place("OnOther", 0f, 0f, 100f, 100f, other);
        onOther.AddComponent<Image>();
        ui.Frame();
        Assert.Equal("OnOther", First(ui, 10f, 10f));

        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 10;
        ui.Frame();
        Assert.Equal("Nested", First(ui, 10f, 10f));
        var lists = ui.Context.UI.DrawLists.Select(l => l.Canvas.Name).ToArray();
        Assert.Equal(["Canvas", "Other Canvas", "Nested"], lists);
    }

    private static string? First(UIFixture ui, float x, float y)
    {
        var results = new List<RaycastResult>();
        ui.Context.UI.RaycastAll(new Vector2(x, y), results);
        return results.Count > 0 ? results[0].SceneObject!.Name : null;
    }
}
