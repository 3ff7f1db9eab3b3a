/*
 * Checks the draw lists a canvas produces: how quads are grouped into batches, when a list is
 * rebuilt, and in which order several canvases are drawn and hit. Each test places images through
 * a UI fixture, runs a frame to have the lists built, and then reads them from the UI context.
 * Vertices come four to a quad in draw order, and the tests rely on that both to count quads and
 * to find a given image's vertices.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void Batches_JoinNeighboursOfOneTextureAndClip_InDrawOrder_AndCullWhatAMaskHides()
    {
        using var ui = new UIFixture();
        var a = Sprite.Create(new Texture2D(ui.Context, 4, 4, TextureFormat.Rgba32, "a"));
        var b = Sprite.Create(new Texture2D(ui.Context, 4, 4, TextureFormat.Rgba32, "b"));
        void Add(string name, Sprite sprite, float x, float y, SceneObject? parent = null) =>
            ui.Place(name, x, y, 40f, 40f, parent).AddComponent<Image>().Sprite = sprite;

        // Image 4 shares its texture with 1 and 2 but can't join them, because 3 is drawn in
        // between and joining would change what covers what.
        Add("1", a, 0f, 0f);
        Add("2", a, 50f, 0f);
        Add("3", b, 100f, 0f);
        Add("4", a, 150f, 0f);
        var mask = ui.Place("Mask", 300f, 300f, 100f, 100f);
        mask.AddComponent<RectMask>();
        // Child positions are relative to the mask, which is 100 wide. "Cut" spans 80 to 120 and
        // crosses its edge, "Inside" spans 30 to 70, and "Outside" starts at 200.
        Add("Cut", a, 80f, 0f, mask);
        Add("Inside", a, 30f, 30f, mask);
        Add("Outside", a, 200f, 0f, mask);
        Add("After", a, 0f, 500f);
        ui.Frame();

        var list = ui.Context.UI.DrawLists[0];
        var batches = list.Batches.ToArray().Select(x => $"{x.Texture!.Name}:{x.VertexCount / 4}{(x.Clipped ? $" clip {x.ClipRect.X},{x.ClipRect.Y},{x.ClipRect.Width},{x.ClipRect.Height}" : string.Empty)}");

        // The one cut by the mask is scissored; wholly inside it needs none and joins the next; wholly outside is left out.
        Assert.Equal(["a:2", "b:1", "a:1", "a:1 clip 300,300,100,100", "a:2"], batches);
        // Eight images were added and one was culled, which leaves 2 + 1 + 1 + 1 + 2 = 7 quads.
        Assert.Equal(7, list.QuadCount);
    }

    [Fact]
    public void UnchangedCanvas_IsNotRebuilt_AndEachKindOfChangeRebuildsIt()
    {
        using var ui = new UIFixture();
        var image = ui.Place("Image", 10f, 10f, 40f, 40f).AddComponent<Image>();
        var groupObject = ui.Place("Group", 0f, 0f, 800f, 600f);
        var group = groupObject.AddComponent<CanvasGroup>();
        var faded = ui.Place("Faded", 100f, 100f, 40f, 40f, groupObject).AddComponent<Image>();
        ui.Frame();
        var list = ui.Context.UI.DrawLists[0];

        // Returns how far the list's version moved over one change and one frame: 0 means the old
        // list was kept, 1 means a single rebuild.
        int Rebuilds(Action change)
        {
            var before = list.Version;
            change();
            ui.Frame();
            return list.Version - before;
        }

        Assert.Equal(0, Rebuilds(() => { }));
        // Assigning an equal colour must not mark the canvas as changed, or code that sets it each
        // frame would force constant rebuilds.
        Assert.Equal(0, Rebuilds(() => image.Color = image.Color));
        Assert.Equal(1, Rebuilds(() => image.Color = new Color(1f, 0f, 0f)));
        Assert.Equal(new Color32(255, 0, 0), list.Vertices[0].Color);
        Assert.Equal(1, Rebuilds(() => image.RectTransform.AnchoredPosition = new Vector2(20f, 10f)));
        Assert.Equal(20f, list.Vertices[0].Position.X);

        // A group's alpha fades what is below it, and at zero leaves it out.
        Assert.Equal(1, Rebuilds(() => group.Alpha = 0.5f));
        // Vertex 4 is the first one of the second quad, the faded image. Half of 255 is 127.5,
        // which rounds to 128.
        Assert.Equal(128, list.Vertices[4].Color.A);
        Assert.Equal(1, Rebuilds(() => group.Alpha = 0f));
        Assert.Equal(1, list.QuadCount);
        Assert.Equal(0, Rebuilds(() => { }));
        // The image already draws nothing at zero alpha, yet switching it off still counts as a
        // change and costs one rebuild.
        Assert.Equal(1, Rebuilds(() => faded.SceneObject.SetActive(false)));
    }

    [Fact]
    public void CameraCanvases_DrawByCameraDepthBeneathOverlays_AndTheTopmostIsHitFirst()
    {
        using var ui = new UIFixture();
        // The lowest sorting order of the three shows that an overlay is drawn last regardless of
        // it.
        ui.Canvas.SortingOrder = -10;
        ui.Place("On Overlay", 0f, 0f, 100f, 100f).AddComponent<Image>();
        void CameraCanvas(string name, float depth, int sortingOrder)
        {
            var camera = ui.Engine.Create($"{name} Camera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.Depth = depth;
            var root = ui.Engine.Create(name);
            root.AddComponent<RectTransform>();
            var canvas = root.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.SortingOrder = sortingOrder;
            root.AddComponent<GraphicRaycaster>();
            ui.Place($"On {name}", 0f, 0f, 100f, 100f, root).AddComponent<Image>();
        }

        // Depth and sorting order pull in opposite directions here: Back has the higher sorting
        // order but the lower camera depth, and depth decides.
        CameraCanvas("Front", depth: 5f, sortingOrder: 0);
        CameraCanvas("Back", depth: 1f, sortingOrder: 100);
        ui.Frame();

        Assert.Equal(["Back", "Front", "Canvas"], ui.Context.UI.DrawLists.Select(l => l.Canvas.Name));
        var hits = new List<RaycastResult>();
        ui.Context.UI.RaycastAll(new Vector2(50f, 50f), hits);
        // The three images cover the same 100 x 100 area, so the point hits them all, and the hit
        // order is the draw order reversed.
        Assert.Equal(["On Overlay", "On Front", "On Back"], hits.Select(h => h.SceneObject!.Name));
    }
}
