using System.Collections.Concurrent;
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.UI.Console;

/// <summary>
/// The in-game console: the log's lines (their rich-text colour tags rendered) in a scrolling list over the
/// top half of the screen, filters per level, a clear button, and a toggle key (the back quote) or the
/// "Console" button to collapse and expand it. Lines may be logged from any thread; they show on the next frame.
/// </summary>
public sealed class DebugConsole : Behaviour
{
    public const string SettingsKey = "DebugConsole";
    public const int SortingOrder = 32000;
    public const int DefaultMaxLines = 300;
    public const int FontSize = 16;

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.78f);
    private static readonly Color InfoColor = new(0.9f, 0.9f, 0.9f);
    private static readonly Color WarningColor = new(1f, 0.85f, 0.25f);
    private static readonly Color ErrorColor = new(1f, 0.35f, 0.3f);

    [SerializeField] private bool startCollapsed;
    [SerializeField] private int maxLines = DefaultMaxLines;
    [SerializeField] private KeyCode toggleKey = KeyCode.BackQuote;

    private readonly ConcurrentQueue<LogEntry> _incoming = new();
    private readonly List<(Text Text, LogLevel Level)> _lines = new();
    private readonly bool[] _shown = [true, true, true];
    private SceneObject? _panel;
    private SceneObject? _expandButton;
    private ScrollRect? _scroll;
    private RectTransform? _content;
    private bool _collapsed;

    public bool IsCollapsed => _collapsed;

    /// <summary>Whether a new console starts collapsed (the "_hide" template sets it).</summary>
    public bool StartCollapsed
    {
        get => startCollapsed;
        set => startCollapsed = value;
    }

    public int LineCount => _lines.Count;

    public KeyCode ToggleKey
    {
        get => toggleKey;
        set => toggleKey = value;
    }

    /// <summary>The text of line <paramref name="index"/>, oldest first.</summary>
    public Text GetLine(int index) => _lines[index].Text;

    /// <summary>Shows or hides the lines of one level (warnings and errors include exceptions' level group).</summary>
    public void SetLevelShown(LogLevel level, bool shown)
    {
        _shown[Group(level)] = shown;
        foreach (var (text, lineLevel) in _lines)
        {
            text.SceneObject.SetActive(_shown[Group(lineLevel)]);
        }
    }

    public void SetCollapsed(bool collapsed)
    {
        _collapsed = collapsed;
        _panel?.SetActive(!collapsed);
        _expandButton?.SetActive(collapsed);
    }

    public void Clear()
    {
        foreach (var (text, _) in _lines)
        {
            EngineObject.Destroy(text.SceneObject);
        }

        _lines.Clear();
    }

    /// <summary>
    /// Instantiates the built-in template the settings key "DebugConsole" names, once per context; null when the key
    /// is absent. Throws when the template does not exist, so the caller can log it.
    /// </summary>
    public static SceneObject? CreateFromSettings(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!context.Settings.HasKey(SettingsKey))
        {
            return null;
        }

        var name = context.Settings.GetString(SettingsKey);
        var template = context.Resources.Load<Template>(name) ?? throw new InvalidOperationException($"no built-in template '{name}' for the debug console");
        var instance = template.Instantiate();
        EngineObject.DontDestroyOnLoad(instance);
        return instance;
    }

    protected override void Awake()
    {
        Build();
        SetCollapsed(startCollapsed);
        Context.Log.MessageLogged += OnMessage;
    }

    protected override void OnDestroy() => Context.Log.MessageLogged -= OnMessage;

    protected override void Update()
    {
        if (Context.Input.GetKeyDown(toggleKey))
        {
            SetCollapsed(!_collapsed);
        }

        if (_incoming.IsEmpty || _content is null || _scroll is null)
        {
            return;
        }

        var atBottom = _scroll.VerticalNormalizedPosition <= 0.001f || _lines.Count == 0;
        while (_incoming.TryDequeue(out var entry))
        {
            AddLine(entry);
        }

        if (atBottom)
        {
            _scroll.VerticalNormalizedPosition = 0f;
        }
    }

    // Information, warnings, errors (with exceptions).
    private static int Group(LogLevel level) => level switch
    {
        LogLevel.Debug or LogLevel.Info => 0,
        LogLevel.Warning => 1,
        _ => 2,
    };

    private void OnMessage(LogEntry entry) => _incoming.Enqueue(entry);

    private void AddLine(LogEntry entry)
    {
        Text text;
        if (_lines.Count >= Math.Max(1, maxLines))
        {
            // The oldest line is reused as the newest.
            text = _lines[0].Text;
            _lines.RemoveAt(0);
            text.Transform.SetAsLastSibling();
        }
        else
        {
            var obj = _content!.SceneObject.CreateChild("Line");
            text = obj.AddComponent<Text>();
            text.FontSize = FontSize;
            text.RaycastTarget = false;
        }

        text.Color = entry.Level switch
        {
            LogLevel.Debug or LogLevel.Info => InfoColor,
            LogLevel.Warning => WarningColor,
            _ => ErrorColor,
        };
        text.Text = entry.StackTrace is { Length: > 0 } trace ? entry.Message + "\n" + trace : entry.Message;
        text.SceneObject.SetActive(_shown[Group(entry.Level)]);
        _lines.Add((text, entry.Level));
    }

    private void Build()
    {
        var root = SceneObject;
        if (root.Transform is not RectTransform)
        {
            root.AddComponent<RectTransform>();
        }
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        if (root.GetComponent<GraphicRaycaster>() is null)
        {
            root.AddComponent<GraphicRaycaster>();
        }

        if (Context.UI.EventSystem is null)
        {
            root.AddComponent<EventSystem>();
        }

        _panel = Child(root, "Panel", new Vector2(0f, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        _panel.AddComponent<Image>().Color = PanelColor;

        var header = Child(_panel, "Header", new Vector2(0f, 1f), Vector2.One, new Vector2(8f, -34f), new Vector2(-8f, -4f));
        var row = header.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6f;
        row.ChildForceExpandWidth = false;
        AddLabel(header, "Console", 90f);
        AddFilter(header, "Info", LogLevel.Info);
        AddFilter(header, "Warning", LogLevel.Warning);
        AddFilter(header, "Error", LogLevel.Error);
        AddButton(header, "Clear", Clear);
        AddButton(header, "Hide", () => SetCollapsed(true));

        var view = Child(_panel, "Scroll View", Vector2.Zero, Vector2.One, new Vector2(8f, 8f), new Vector2(-8f, -40f));
        var viewport = Child(view, "Viewport", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.04f);
        var content = Child(viewport, "Content", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero);
        _content = (RectTransform)content.Transform;
        _content.Pivot = new Vector2(0.5f, 1f);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        column.Spacing = 2f;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _scroll.Viewport = (RectTransform)viewport.Transform;
        _scroll.Horizontal = false;
        _scroll.MovementType = MovementType.Clamped;

        _expandButton = Child(root, "Console Button", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -38f), new Vector2(108f, -8f));
        _expandButton.AddComponent<Image>().Color = PanelColor;
        _expandButton.AddComponent<Button>().OnClick.AddListener(() => SetCollapsed(false));
        var caption = Child(_expandButton, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        caption.Text = "Console";
        caption.FontSize = FontSize;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RaycastTarget = false;
    }

    private void AddFilter(SceneObject parent, string label, LogLevel level)
    {
        var obj = parent.CreateChild(label);
        obj.AddComponent<LayoutElement>().PreferredWidth = 90f;
        var background = obj.AddComponent<Image>();
        background.Color = new Color(0.25f, 0.25f, 0.3f);
        var check = Child(obj, "Check", Vector2.Zero, new Vector2(0f, 1f), new Vector2(4f, 8f), new Vector2(18f, -8f)).AddComponent<Image>();
        check.Color = level switch { LogLevel.Info => InfoColor, LogLevel.Warning => WarningColor, _ => ErrorColor };
        var text = Child(obj, "Label", Vector2.Zero, Vector2.One, new Vector2(24f, 0f), Vector2.Zero).AddComponent<Text>();
        text.Text = label;
        text.FontSize = FontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on => SetLevelShown(level, on));
    }

    private static void AddButton(SceneObject parent, string label, Action onClick)
    {
        var obj = parent.CreateChild(label);
        obj.AddComponent<LayoutElement>().PreferredWidth = 70f;
        obj.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.36f);
        obj.AddComponent<Button>().OnClick.AddListener(onClick);
        var text = Child(obj, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        text.Text = label;
        text.FontSize = FontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }

    private static void AddLabel(SceneObject parent, string label, float width)
    {
        var obj = parent.CreateChild(label);
        obj.AddComponent<LayoutElement>().PreferredWidth = width;
        var text = obj.AddComponent<Text>();
        text.Text = label;
        text.FontSize = FontSize + 2;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = parent.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return obj;
    }
}
