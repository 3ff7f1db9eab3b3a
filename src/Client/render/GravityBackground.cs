using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// A background that leans with the device: the accelerometer, smoothed by a low-pass filter, shifts the
/// rectangle's corners by up to <see cref="max_off_y"/> sideways and <see cref="max_off_x"/> up and down.
/// </summary>
/// <remarks>Main thread. One is current, <see cref="Instance"/>. Sideways movement uses max_off_y and vertical max_off_x, as the game's layouts expect.</remarks>
[ScriptClass("GravityBackground")]
public sealed class GravityBackground : Behaviour
{
    public const float DefaultMaxOffX = 64f;
    public const float DefaultMaxOffY = 113.5f;

    public RectTransform? rect;
    public float max_off_x = DefaultMaxOffX;
    public float max_off_y = DefaultMaxOffY;
    public float AccelerometerUpdateInterval = 1f / 60f;
    public float LowPassKernelWidthInSeconds = 0.05f;
    public float LowPassFilterFactor;
    public Vector3 lowPassValue;
    public float cur_x;
    public float cur_y;

    [ScriptMember]
    public static GravityBackground? Instance
    {
        get => ClientServices.Current.GravityBackground is { } background && IsAlive(background) ? background : null;
        private set => ClientServices.Current.GravityBackground = value;
    }

    /// <summary>Shows or hides the background's object.</summary>
    [ScriptMember]
    public void SetActive(bool active) => SceneObject.SetActive(active);

    protected override void Awake()
    {
        rect ??= Transform as RectTransform;
        LowPassFilterFactor = AccelerometerUpdateInterval / LowPassKernelWidthInSeconds;
        Instance = this;
    }

    protected override void Update()
    {
        lowPassValue = Vector3.Lerp(lowPassValue, Context.Input.Acceleration, Math.Clamp(LowPassFilterFactor, 0f, 1f));
        cur_y = Math.Clamp((lowPassValue.Y + 0.5f) * 2f, -1f, 1f);
        cur_x = Math.Clamp(lowPassValue.X * 2f, -1f, 1f);
        if (IsAlive(rect))
        {
            rect.OffsetMax = new Vector2((cur_x + 1f) * max_off_y, max_off_x * (cur_y + 1f));
            rect.OffsetMin = new Vector2((cur_x - 1f) * max_off_y, max_off_x * (cur_y - 1f));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ClientServices.Of(Context).GravityBackground, this))
        {
            ClientServices.Of(Context).GravityBackground = null;
        }
    }
}
