/*
 * Keeps a chosen index into a list of options, mirrors that option in a caption, and builds the
 * popup for choosing anew at each opening. Show creates the blocker and the list and then lets
 * FitOnScreen flip the list if needed; a click on a row goes through Value to Set, which updates
 * the caption and raises the event, and then Hide destroys both objects. The fields _list and
 * _blocker are the only record of the open state. Code that edits the options list directly must
 * call RefreshShownValue afterwards.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option; a click opens a list below the
/// dropdown (above it when it would leave the canvas below), on a canvas of its own above everything, with a
/// screen-wide blocker that closes it; a click on an option chooses it and closes the list.
/// <see cref="OnValueChanged"/> reports the new index.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The open list draws above ordinary canvases.</summary>
    public const int ListSortingOrder = 30000;

    [SerializeField] private Text? captionText;
    [SerializeField] private Image? captionImage;
    [SerializeField] private List<DropdownOption> options = new();
    [SerializeField] private int value;
    [SerializeField] private float itemHeight = 30f;
    [SerializeField] private Color listColor = new(0.95f, 0.95f, 0.95f);
    [SerializeField] private Color itemTextColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Set together by Show and cleared together by Hide. Readers test with IsAlive because the
    /// objects can also be destroyed from elsewhere, for example with their parent.
    /// </summary>
    private SceneObject? _list;
    private SceneObject? _blocker;

    public UIEvent<int> OnValueChanged { get; } = new();

    public Text? CaptionText
    {
        get => captionText;
        set
        {
            captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => captionImage;
        set
        {
            captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>
    /// The getter hands out the live list, so adding to it leaves the caption stale until
    /// RefreshShownValue runs. The setter keeps the caller's list itself, turns null into an empty
    /// list, and leaves the chosen index as it was.
    /// </summary>
    public List<DropdownOption> Options
    {
        get => options;
        set
        {
            options = value ?? new List<DropdownOption>();
            RefreshShownValue();
        }
    }

    public int Value
    {
        get => value;
        // Inside a setter, value means the incoming value and hides the field of the same name;
        // the getter above reads the field.
        set => Set(value, sendCallback: true);
    }

    public float ItemHeight
    {
        get => itemHeight;
        // Read only while a list is being built, so a change shows at the next opening.
        set => itemHeight = MathF.Max(1f, value);
    }

    public bool IsExpanded => EngineObject.IsAlive(_list);

    /// <summary>The open list's root, while it is open.</summary>
    public SceneObject? List => EngineObject.IsAlive(_list) ? _list : null;

    public void SetValueWithoutNotify(int index) => Set(index, sendCallback: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            options.Add(new DropdownOption(t));
        }

        // The index stays put, but the caption can still change: filling an empty dropdown makes
        // index 0 valid.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> added)
    {
        options.AddRange(added);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written straight to the field, so clearing raises no OnValueChanged.
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The unsigned comparison checks both ends at once: -1 becomes 4294967295 and fails like
        // an index past the end. Either way the caption is emptied.
        var option = (uint)value < (uint)options.Count ? options[value] : null;
        if (EngineObject.IsAlive(captionText))
        {
            captionText.Text = option?.text ?? string.Empty;
        }

        if (EngineObject.IsAlive(captionImage))
        {
            captionImage.Sprite = option?.image;
            // An Image without a sprite still serves as a plain coloured rectangle, as the list
            // background does, so it is switched off when the option has no picture.
            captionImage.Enabled = option?.image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Show();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        // The IsExpanded test keeps a second click or submit from overwriting the references to an
        // open list, which Hide could then no longer destroy.
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Canvas is not { } canvas)
        {
            return;
        }

        var root = canvas.RootCanvas;
        // The blocker goes under the root canvas to cover all of it, while the list is a child of
        // the dropdown and is laid out against it. FitOnScreen comes last because it measures the
        // finished list.
        _blocker = CreateBlocker(root);
        _list = CreateList();
        FitOnScreen((RectTransform)_list.Transform, root.RectTransform);
    }

    public void Hide()
    {
        if (EngineObject.IsAlive(_list))
        {
            EngineObject.Destroy(_list);
        }

        if (EngineObject.IsAlive(_blocker))
        {
            EngineObject.Destroy(_blocker);
        }

        // Clearing the references makes IsExpanded false at once, whenever the destruction itself
        // takes effect.
        _list = null;
        _blocker = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Options and index filled in by serialization bypass the properties, so the caption is
        // brought up to date here.
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The blocker lives under the root canvas, not under this dropdown, so it would stay and
        // keep catching clicks if it were not destroyed here.
        Hide();
        base.OnDisable();
    }

    private Canvas? Canvas => GetComponentInParent<Canvas>();

    private void Set(int index, bool sendCallback)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; with none the index is 0.
        index = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        // Choosing the current option again raises nothing; the row's handler still closes the
        // list.
        if (index == value)
        {
            return;
        }

        // Index and caption are updated before the event, so a listener that reads Value sees the
        // new choice.
        value = index;
        RefreshShownValue();
        if (sendCallback)
        {
            OnValueChanged.Invoke(index);
        }
    }

    // A list that would run off the bottom of the canvas opens upwards instead, when there is more room there.
    private void FitOnScreen(RectTransform list, RectTransform root)
    {
        // One buffer serves three rects in turn, so the values needed from each are taken out
        // before the next call overwrites it. Corner 0 is used as a bottom corner and corner 1 as
        // a top one, all converted to the root's space so that they compare.
        Span<Vector3> corners = stackalloc Vector3[4];
        root.GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        var rootBottom = Vector3.Transform(corners[0], toRoot).Y;
        var rootTop = Vector3.Transform(corners[1], toRoot).Y;
        ((RectTransform)Transform).GetWorldCorners(corners);
        var below = Vector3.Transform(corners[0], toRoot).Y - rootBottom;
        var above = rootTop - Vector3.Transform(corners[1], toRoot).Y;
        list.GetWorldCorners(corners);
        var listBottom = Vector3.Transform(corners[0], toRoot).Y;
        // Example: the root spans -300 to 300 and the dropdown -250 to -220, so below is 50 and
        // above is 520. A list 120 high ends at -370, under the root's bottom, and flips. With
        // less room above it stays below, even though it is cut off.
        if (listBottom < rootBottom && above > below)
        {
            // Mirrors the placement in CreateList: anchored to the dropdown's top edge with the
            // pivot at the list's own bottom, it grows upwards.
            list.AnchorMin = new Vector2(0f, 1f);
            list.AnchorMax = Vector2.One;
            list.Pivot = new Vector2(0.5f, 0f);
            list.AnchoredPosition = Vector2.Zero;
        }
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = root.SceneObject.CreateChild("Blocker");
        var rect = (RectTransform)blocker.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // One step under the list, so rows stay clickable while ordinary canvases are covered.
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        // The transparent image gives the raycaster a surface to hit across the whole canvas;
        // without a graphic the click would not land on the button.
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    private SceneObject CreateList()
    {
        var list = SceneObject.CreateChild("Dropdown List");
        var rect = (RectTransform)list.Transform;
        // Anchored along the dropdown's bottom edge with the pivot at the list's top, so the list
        // takes the dropdown's width and hangs down.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        // Width comes from the anchors, hence 0 extra. Four options at 30 units give a height of
        // 120.
        rect.SizeDelta = new Vector2(0f, itemHeight * options.Count);
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        list.AddComponent<GraphicRaycaster>();
        list.AddComponent<Image>().Color = listColor;
        // Rows copy the caption's font and size; without a caption text the font is null and the
        // size is the default one.
        var font = captionText?.Font;
        var fontSize = captionText?.FontSize ?? TextGraphic.DefaultFontSize;
        for (var i = 0; i < options.Count; i++)
        {
            var item = list.CreateChild($"Item {i}: {options[i].text}");
            var itemRect = (RectTransform)item.Transform;
            itemRect.AnchorMin = new Vector2(0f, 1f);
            itemRect.AnchorMax = new Vector2(1f, 1f);
            itemRect.Pivot = new Vector2(0.5f, 1f);
            itemRect.SizeDelta = new Vector2(0f, itemHeight);
            // Rows stack downwards from the top edge: at 30 units, row 2 sits at -60.
            itemRect.AnchoredPosition = new Vector2(0f, -itemHeight * i);
            var background = item.AddComponent<Image>();
            background.Color = i == value ? new Color(0.8f, 0.85f, 1f) : listColor;
            var button = item.AddComponent<Button>();
            // The loop variable is shared by all closures of the loop, so without this copy each
            // row would choose options.Count as it stands after the loop.
            var index = i;
            button.OnClick.AddListener(() =>
            {
                // Listeners of OnValueChanged run here, while the list is still open.
                Value = index;
                Hide();
            });
            var label = item.CreateChild("Label");
            var labelRect = (RectTransform)label.Transform;
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            // The anchors stretch the label over the row; the negative size makes it 16 units
            // narrower.
            labelRect.SizeDelta = new Vector2(-16f, 0f);
            var text = label.AddComponent<Text>();
            text.Font = font;
            text.FontSize = fontSize;
            text.Color = itemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Leaves the pointer to the row's background, which carries the button.
            text.RaycastTarget = false;
            text.Text = options[i].text;
        }

        return list;
    }
}
