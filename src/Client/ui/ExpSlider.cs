using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// An experience bar (a filled image) that works through a queue of target values: it rises towards each at
/// <see cref="speed"/> fill units a second, calls <see cref="callBack"/> when it gets there, and a full bar starts again
/// empty (a level-up: queue 1, then the new level's share). A direct target is shown at once. The marker
/// <see cref="handle"/> rides along the bar's <see cref="hanleWidth"/> and shows while targets are being worked off.
/// </summary>
/// <remarks>
/// Main thread. Values are taken between 0 and 1 (anything else, or not a number, is clamped), so a target past full
/// cannot skip the level-up call; a target reached exactly counts as reached.
/// </remarks>
[ScriptClass("ExpSlider")]
public sealed class ExpSlider : Behaviour
{
    public const float DefaultSpeed = 3f;
    public const int DefaultHandleWidth = 498;

    [ScriptMember]
    public float speed = DefaultSpeed;

    public Queue<ExpData> valueQueue = new();
    public ExpData targetValue;

    [ScriptMember]
    public float curValue;

    public Image? fill;

    [ScriptMember]
    public Action? callBack;

    [ScriptMember]
    public RectTransform? handle;

    [ScriptMember]
    public int hanleWidth = DefaultHandleWidth;

    [ScriptMember]
    public void AddQueue(float value, bool isDirect) => valueQueue.Enqueue(new ExpData(Clamp(value), isDirect));

    /// <summary>Shows <paramref name="value"/> at once and makes it the target.</summary>
    [ScriptMember]
    public void SetSlider(float value)
    {
        value = Clamp(value);
        SetValue(value);
        targetValue.value = value;
    }

    [ScriptMember]
    public void ActiveHandle(bool active)
    {
        if (IsAlive(handle) && handle.SceneObject.ActiveSelf != active)
        {
            handle.SceneObject.SetActive(active);
        }
    }

    protected override void Awake()
    {
        valueQueue = new Queue<ExpData>();
        fill = GetComponent<Image>();
        if (fill is not null)
        {
            fill.FillAmount = 0f;
        }
    }

    protected override void Update()
    {
        if (!IsAlive(fill))
        {
            return;
        }

        if (targetValue.value > curValue)
        {
            curValue += Context.Time.DeltaTime * speed;
            if (curValue >= targetValue.value)
            {
                curValue = targetValue.value;
                callBack?.Invoke();
            }

            SetValue(curValue);
        }
        else if (targetValue.value == curValue)
        {
            if (valueQueue.Count == 0)
            {
                ActiveHandle(false);
            }
            else
            {
                ActiveHandle(true);
                targetValue = valueQueue.Dequeue();
            }
        }

        if (targetValue.isDirect)
        {
            SetValue(targetValue.value);
        }
    }

    private static float Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    // A full bar is an empty one: the level-up is over.
    private void SetValue(float value)
    {
        if (value >= 1f)
        {
            targetValue.value = 0f;
            value = 0f;
        }

        if (IsAlive(fill))
        {
            fill.FillAmount = value;
        }

        if (IsAlive(handle))
        {
            handle.AnchoredPosition = new Vector2(hanleWidth * value, 0f);
        }

        curValue = value;
    }
}
