using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.UI;

/// <summary>
/// Fades, disables and lets the pointer through a whole subtree: <see cref="Alpha"/> multiplies every graphic
/// below, <see cref="Interactable"/> false disables the selectables below, <see cref="BlocksRaycasts"/> false
/// makes the graphics below invisible to the pointer. <see cref="IgnoreParentGroups"/> stops the walk upwards.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float alpha = 1f;
    [SerializeField] private bool interactable = true;
    [SerializeField] private bool blocksRaycasts = true;
    [SerializeField] private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set
        {
            value = Mathx.Clamp01(value);
            if (alpha != value)
            {
                alpha = value;
                Context.UI.NoteStyleChange();
            }
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                Context.UI.NoteStyleChange();
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            if (ignoreParentGroups != value)
            {
                ignoreParentGroups = value;
                Context.UI.NoteStyleChange();
            }
        }
    }

    /// <summary>Product of the alphas of the enabled groups on and above <paramref name="obj"/>.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled)
            {
                alpha *= group.alpha;
                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group on or above <paramref name="obj"/> is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled)
            {
                if (!group.interactable)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>False when an enabled group on or above <paramref name="obj"/> does not block raycasts.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled)
            {
                if (!group.blocksRaycasts)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    protected override void OnEnable() => Context.UI.NoteStyleChange();

    protected override void OnDisable() => Context.UI.NoteStyleChange();
}
