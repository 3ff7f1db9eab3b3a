/*
 * Tracks pointer and selection flags for a widget, derives one visual state from them and applies
 * it to a graphic. The event handlers only change a flag and call RefreshState, which reads
 * CurrentSelectionState and runs the chosen transition. Whether the canvas groups allow
 * interaction is cached against two version counters, and Update compares these each time so that
 * a change higher up shows without any event. Subclasses that override the handlers or OnEnable
 * need to call the base method to keep the flags and the graphic in step.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// Base of the interactive widgets: interactable flag (also off under a non-interactable canvas group), the
/// states normal, highlighted, pressed, selected and disabled, and the transition that shows them on the
/// target graphic (a colour tint fade or a sprite swap).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private Transition transition = Transition.ColorTint;
    [SerializeField] private Graphic? targetGraphic;
    [SerializeField] private ColorBlock colors = ColorBlock.Default;
    [SerializeField] private SpriteState spriteState;

    private Sprite? _normalSprite;
    private bool _hasNormalSprite;
    /// <summary>
    /// The two versions seen when the canvas groups were last read; _groupsAllow holds good while
    /// both still match the context.
    /// </summary>
    private int _styleVersion = -1;
    private int _hierarchyVersion = -1;
    private bool _groupsAllow = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                // Turning the widget off also gives up the selection if this object holds it,
                // before the new state is shown.
                if (!value && ReferenceEquals(Context.UI.EventSystem?.CurrentSelected, SceneObject))
                {
                    Context.UI.EventSystem!.SetSelected(null);
                }

                RefreshState(instant: false);
            }
        }
    }

    public Transition Transition
    {
        get => transition;
        set
        {
            transition = value;
            RefreshState(instant: true);
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            // Forgets what was remembered from the previous graphic, so the next sprite swap
            // records the new one's sprite.
            _hasNormalSprite = false;
            RefreshState(instant: true);
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            RefreshState(instant: true);
        }
    }

    public SpriteState SpriteState
    {
        get => spriteState;
        set
        {
            spriteState = value;
            RefreshState(instant: true);
        }
    }

    /// <summary>The image the transitions act on, when the target graphic is one.</summary>
    public Image? Image => targetGraphic as Image;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the checks is the priority: disabled hides a press, a press hides
            // selection, and selection hides hovering. A selected widget under the pointer
            // therefore shows Selected, not Highlighted.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (HasSelection)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        // The widget's own flag decides first, so the groups are neither read nor their versions
        // stored while it is off.
        if (!interactable)
        {
            return false;
        }

        // Re-read the groups when one changed or when this moved under other parents.
        if (GroupsMayHaveChanged())
        {
            _styleVersion = Context.UI.StyleVersion;
            _hierarchyVersion = Context.HierarchyVersion;
            _groupsAllow = CanvasGroup.AllowsInteraction(SceneObject);
        }

        return _groupsAllow;
    }

    public void Select()
    {
        var system = Context.UI.EventSystem;
        // Does nothing while the event system is already in the middle of a selection change, or
        // when there is none.
        if (system is not null && !system.AlreadySelecting)
        {
            system.SetSelected(SceneObject);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left)
        {
            return;
        }

        if (IsInteractable() && SelectOnPress)
        {
            eventData.EventSystem.SetSelected(SceneObject, eventData);
        }

        // Set even when the widget is not interactable; the state still reads Disabled, because
        // that check comes first.
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Only the left button sets the pressed flag, so only its release may clear it.
        if (eventData.Button != Input.MouseButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        RefreshState(instant: false);
    }

    /// <summary>Whether a press selects the widget (input fields and dropdowns keep the keyboard focus).</summary>
    protected virtual bool SelectOnPress => false;

    protected override void Awake()
    {
        // A graphic that is already assigned wins over the one on this object. If neither exists
        // the field stays null and RefreshState returns early.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshState(instant: true);

    protected override void OnDisable()
    {
        // Clears the flags so that a press, hover or selection from before does not show again
        // when the widget is next enabled.
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        RefreshState(instant: true);
    }

    protected override void Update()
    {
        // A canvas group above may have changed; the state follows it.
        if (GroupsMayHaveChanged())
        {
            RefreshState(instant: false);
        }
    }

    /// <summary>
    /// Only compares. IsInteractable stores the new versions when it reads the groups again.
    /// </summary>
    private bool GroupsMayHaveChanged() => _styleVersion != Context.UI.StyleVersion || _hierarchyVersion != Context.HierarchyVersion;

    /// <summary>Shows the current state through the transition.</summary>
    protected void RefreshState(bool instant)
    {
        if (IsDestroyed || !EngineObject.IsAlive(targetGraphic))
        {
            return;
        }

        // An inactive or disabled component shows Normal rather than Disabled, whatever its flags
        // say.
        var state = IsActiveAndEnabled ? CurrentSelectionState : SelectionState.Normal;
        switch (transition)
        {
            case Transition.ColorTint:
                var tint = colors.ForState(state) * colors.colorMultiplier;
                // The fade ignores the time scale, so it still runs while game time is paused. A
                // duration of zero applies the tint at once.
                targetGraphic.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration, ignoreTimeScale: true);
                break;
            case Transition.SpriteSwap when targetGraphic is Image image:
                if (!_hasNormalSprite)
                {
                    _normalSprite = image.Sprite;
                    _hasNormalSprite = true;
                }

                // Only the override is replaced. Normal maps to null, which removes it and leaves
                // the image's own Sprite as it was.
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
            default:
                // Also reached by a sprite swap whose target is not an Image; resets the tint to
                // white so that no earlier state colour remains.
                targetGraphic.CrossFadeColor(Mathematics.Color.White, 0f, ignoreTimeScale: true);
                break;
        }
    }
}
