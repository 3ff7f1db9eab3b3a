using System.Collections;
using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Shakes cameras without moving them: every frame each running shake computes a small position and rotation
/// offset (sine and cosine oscillations on real time since start-up whose amplitude decays after each full
/// cycle), the offsets of a camera's shakes are averaged, and the camera's view matrix is set to the view its
/// transform gives with that offset applied. When a camera's last shake ends its view goes back to the engine,
/// exactly the rest pose. Several shakes may run at once, on one camera or several.
/// </summary>
/// <remarks>
/// Main thread. Follow logic, scripts and picking always see the unshaken camera: only the view matrix moves.
/// The last one created is the shared <see cref="instance"/>, which the static forms act on.
/// </remarks>
[ScriptClass("CameraShake")]
public sealed partial class CameraShake : Behaviour
{
    /// <summary>A shake ends once its positional amplitude scale falls to this.</summary>
    public const float minShakeValue = 0.001f;

    /// <summary>A shake ends once its rotational amplitude scale falls to this.</summary>
    public const float minRotationValue = 0.001f;

    public const bool checkForMinimumValues = true;

    /// <summary>Radians of one full oscillation cycle.</summary>
    public const float CycleRadians = MathF.Tau;

    /// <summary>Capacity of the offset caches of a timed cancel.</summary>
    public const int CacheCapacity = 10;

    // The combined rotation offset is renormalised only when the signed sum of the shakes' rotations is longer than this.
    private const float RotationSumEpsilon = 0.0001f;

    /// <summary>The cameras every shake affects.</summary>
    [ScriptMember]
    public List<Camera> _lstCameras = [];

    /// <summary>Full oscillation cycles of a shake.</summary>
    [ScriptMember]
    public int _nNumOfShakes = 2;

    /// <summary>Positional amplitude per axis, units.</summary>
    [ScriptMember]
    public Vector3 _vec3ShakeAmount;

    /// <summary>Rotational amplitude per axis, degrees.</summary>
    [ScriptMember]
    public Vector3 _vec3RotationAmount;

    /// <summary>Starting scale of the positional amplitude.</summary>
    [ScriptMember]
    public float _fDistance = 0.1f;

    /// <summary>Angular speed of the oscillation, radians per second of real time.</summary>
    [ScriptMember]
    public float _fSpeed = 50f;

    /// <summary>Fraction taken off the amplitude scales after each cycle (clamped to 0..1).</summary>
    [ScriptMember]
    public float _fDecay = 0.2f;

    /// <summary>Multiply the amplitudes by the engine's time scale when a shake starts.</summary>
    [ScriptMember]
    public bool _bMultiplyByTimeScale = true;

    /// <summary>The running shakes of each camera.</summary>
    public readonly Dictionary<Camera, List<ShakeState>> states = [];

    /// <summary>Number of running shakes per camera.</summary>
    public readonly Dictionary<Camera, int> shakeCount = [];

    /// <summary>Per camera, the view offset a timed cancel started from.</summary>
    public readonly List<Vector3> offsetCache = new(CacheCapacity);

    public readonly List<Quaternion> rotationCache = new(CacheCapacity);

    // The cameras a timed cancel fades, index for index with the caches.
    private readonly List<Camera> _fading = new(CacheCapacity);

    private bool _bShaking;
    private bool _bCancelling;

    /// <summary>The shared instance: the last one created, or null.</summary>
    [ScriptMember]
    public static CameraShake? instance
    {
        get => ClientServices.Current.CameraShake is { IsDestroyed: false } shake ? shake : null;
        set => ClientServices.Current.CameraShake = value;
    }

    /// <summary>Raised when shaking starts from rest.</summary>
    [ScriptMember]
    public UIEvent cameraShakeStarted { get; } = new();

    /// <summary>Raised when the last shake of a camera ends.</summary>
    [ScriptMember]
    public UIEvent allCameraShakesCompleted { get; } = new();

    /// <summary>At least one shake is running.</summary>
    [ScriptMember]
    public bool isShaking => _bShaking;

    /// <summary>A timed cancel is running.</summary>
    [ScriptMember]
    public bool isCancelling => _bCancelling;

    [ScriptMember]
    public static void Shake() => instance?.DoShake();

    [ScriptMember]
    public static void Shake(Action? callback) => instance?.DoShake(callback);

    [ScriptMember]
    public static void Shake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, bool multiplyByTimeScale) =>
        instance?.DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, multiplyByTimeScale, null);

    [ScriptMember]
    public static void Shake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, bool multiplyByTimeScale, Action? callback) =>
        instance?.DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, multiplyByTimeScale, callback);

    [ScriptMember]
    public static void CancelShake() => instance?.DoCancelShake();

    [ScriptMember]
    public static void CancelShake(float time) => instance?.DoCancelShake(time);

    [ScriptMember]
    public bool IsShaking() => _bShaking;

    [ScriptMember]
    public bool IsCancelling() => _bCancelling;

    /// <summary>Starts a shake on every listed camera with this component's settings.</summary>
    [ScriptMember]
    public void DoShake() => DoShake(null);

    /// <summary>As <see cref="DoShake()"/>; <paramref name="callback"/> runs when each camera's shake ends.</summary>
    [ScriptMember]
    public void DoShake(Action? callback) =>
        DoShake(_nNumOfShakes, _vec3ShakeAmount, _vec3RotationAmount, _fDistance, _fSpeed, _fDecay, _bMultiplyByTimeScale, callback);

    [ScriptMember]
    public void DoShake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, bool multiplyByTimeScale) =>
        DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, multiplyByTimeScale, null);

    /// <summary>
    /// Starts a shake of <paramref name="numberOfShakes"/> cycles on every listed camera. A shake without a cycle
    /// to run (no cycles, or a speed that is not a positive finite number) ends in its first frame.
    /// </summary>
    [ScriptMember]
    public void DoShake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, bool multiplyByTimeScale, Action? callback)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var shake = new ShakeParameters(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, multiplyByTimeScale, InsideUnitSphere());
        foreach (var camera in _lstCameras)
        {
            if (EngineObject.IsAlive(camera))
            {
                StartRoutine(ShakeRoutine(camera, shake, callback));
            }
        }
    }

    /// <summary>Ends every shake at once and hands the views back; no events or callbacks. Nothing unless shaking and not cancelling.</summary>
    [ScriptMember]
    public void DoCancelShake()
    {
        if (!_bShaking || _bCancelling)
        {
            return;
        }

        StopAllRoutines();
        EndAll();
    }

    /// <summary>Fades the views from their current shake offset back to rest over <paramref name="time"/> seconds of game time.</summary>
    [ScriptMember]
    public void DoCancelShake(float time)
    {
        if (!_bShaking || _bCancelling)
        {
            return;
        }

        StopAllRoutines();
        StartRoutine(FadeRoutine(time));
    }

    protected override void Awake() => instance = this;

    protected override void OnDisable()
    {
        // Routines stop with the object: a camera left mid-shake would keep its offset view for good.
        StopAllRoutines();
        EndAll();
        _bCancelling = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ClientServices.Of(Context).CameraShake, this))
        {
            instance = null;
        }
    }

    /// <summary>The combined offset of <paramref name="list"/>: the negated mean position and the signed, renormalised sum of rotations.</summary>
    internal static (Vector3 Position, Quaternion Rotation) Combine(List<ShakeState> list)
    {
        var sum = Vector3.Zero;
        var q = new Quaternion(0f, 0f, 0f, 0f);
        foreach (var state in list)
        {
            sum += state.shakePosition;
            var r = state.shakeRotation;
            q = Quaternion.Dot(q, r) > 0f ? q + r : q - r;
        }

        var p = -sum / list.Count;
        var length = q.Length();
        q = length > RotationSumEpsilon ? q * (1f / length) : list[0].shakeRotation;
        return (p, Quaternion.Normalize(q));
    }

    /// <summary>The view <paramref name="camera"/>'s transform gives, moved by an offset in view space.</summary>
    internal static Matrix4x4 OffsetView(Camera camera, Vector3 position, Quaternion rotation) =>
        camera.TransformWorldToCameraMatrix * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private static bool HasShake(Vector3 amount) => amount != Vector3.Zero;

    private Vector3 InsideUnitSphere()
    {
        var random = Context.Random;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    private IEnumerator ShakeRoutine(Camera camera, ShakeParameters shake, Action? callback)
    {
        if (_bCancelling)
        {
            yield return null;
        }

        var m1 = shake.Seed.X > 0.5f ? 1f : -1f;
        var m2 = shake.Seed.Y > 0.5f ? 1f : -1f;
        var m3 = shake.Seed.Z > 0.5f ? 1f : -1f;
        if (!_bShaking)
        {
            _bShaking = true;
            cameraShakeStarted.Invoke();
        }

        shakeCount[camera] = shakeCount.GetValueOrDefault(camera) + 1;
        var remaining = shake.HasCycle ? shake.NumberOfShakes : 0;
        var posScale = shake.Distance;
        var rotScale = 1f;
        var time = Context.Time;
        var startTime = time.RealtimeSinceStartupAsDouble;
        var timeScale = shake.MultiplyByTimeScale ? time.TimeScale : 1f;
        var keep = 1f - Math.Clamp(shake.Decay, 0f, 1f);
        var state = new ShakeState(camera.Transform.Position, camera.Transform.Rotation);
        if (!states.TryGetValue(camera, out var list))
        {
            states[camera] = list = [];
        }

        list.Add(state);
        while (true)
        {
            var ended = remaining <= 0 || !EngineObject.IsAlive(camera)
                || (checkForMinimumValues && HasShake(shake.RotationAmount) && rotScale <= minRotationValue)
                || (checkForMinimumValues && HasShake(shake.ShakeAmount) && shake.Distance != 0f && posScale <= minShakeValue);
            if (ended)
            {
                EndOne(camera, state);
                callback?.Invoke();
                yield break;
            }

            var now = time.RealtimeSinceStartupAsDouble;
            var a = (float)((now - startTime) * shake.Speed);
            var (sin, cos) = MathF.SinCos(a);
            var amount = shake.ShakeAmount * (posScale * timeScale);
            var turn = shake.RotationAmount * (rotScale * timeScale);
            state.shakePosition = new Vector3(sin * m1 * amount.X, cos * m2 * amount.Y, sin * m3 * amount.Z);
            state.shakeRotation = QuaternionMath.Euler(cos * m1 * turn.X, sin * m2 * turn.Y, cos * m3 * turn.Z);
            var (p, q) = Combine(list);
            camera.WorldToCameraMatrix = OffsetView(camera, p, q);
            if (a > CycleRadians)
            {
                startTime = now;
                posScale *= keep;
                rotScale *= keep;
                remaining--;
            }

            yield return null;
        }
    }

    private void EndOne(Camera camera, ShakeState state)
    {
        var left = shakeCount.GetValueOrDefault(camera) - 1;
        shakeCount[camera] = Math.Max(left, 0);
        if (left > 0)
        {
            states[camera].Remove(state);
            return;
        }

        if (EngineObject.IsAlive(camera))
        {
            camera.ResetWorldToCameraMatrix();
        }

        states[camera].Clear();

        // Still shaking while another camera has shakes running.
        _bShaking = AnyShakes();
        allCameraShakesCompleted.Invoke();
    }

    private bool IsShaken(Camera camera) => shakeCount.GetValueOrDefault(camera) > 0;

    private bool AnyShakes()
    {
        foreach (var count in shakeCount.Values)
        {
            if (count > 0)
            {
                return true;
            }
        }

        return false;
    }

    // Every camera with shakes, listed or not: a camera taken off the list mid-shake still gets its view back.
    private void EndAll()
    {
        _bShaking = false;
        foreach (var camera in _lstCameras)
        {
            Release(camera);
        }

        foreach (var (camera, _) in states)
        {
            Release(camera);
        }

        void Release(Camera camera)
        {
            shakeCount[camera] = 0;
            if (EngineObject.IsAlive(camera))
            {
                camera.ResetWorldToCameraMatrix();
            }

            if (states.TryGetValue(camera, out var list))
            {
                list.Clear();
            }
        }
    }

    private IEnumerator FadeRoutine(float time)
    {
        offsetCache.Clear();
        rotationCache.Clear();
        _fading.Clear();
        foreach (var camera in _lstCameras)
        {
            Capture(camera);
        }

        foreach (var (camera, list) in states)
        {
            if (list.Count > 0 && !_fading.Contains(camera))
            {
                Capture(camera);
            }
        }

        var t = 0f;
        _bCancelling = true;
        while (t < time)
        {
            var fraction = t / time;
            for (var i = 0; i < _fading.Count; i++)
            {
                // A shake started during the fade owns its camera's view from its first frame.
                var camera = _fading[i];
                if (EngineObject.IsAlive(camera) && !IsShaken(camera))
                {
                    var p = Vector3.Lerp(offsetCache[i], Vector3.Zero, fraction);
                    var q = Quaternion.Slerp(rotationCache[i], Quaternion.Identity, fraction);
                    camera.WorldToCameraMatrix = OffsetView(camera, p, q);
                }
            }

            t += Context.Time.DeltaTime;
            yield return null;
        }

        foreach (var camera in _fading)
        {
            if (EngineObject.IsAlive(camera) && !IsShaken(camera))
            {
                camera.ResetWorldToCameraMatrix();
            }
        }

        _bCancelling = false;
        _bShaking = AnyShakes();

        void Capture(Camera camera)
        {
            if (!EngineObject.IsAlive(camera))
            {
                return;
            }

            // The view is the transform's view times the offset, so the offset is the transform's camera-to-world times the view.
            var offset = MatrixMath.InverseOrIdentity(camera.TransformWorldToCameraMatrix) * camera.WorldToCameraMatrix;
            if (!Matrix4x4.Decompose(offset, out _, out var rotation, out var translation))
            {
                (rotation, translation) = (Quaternion.Identity, Vector3.Zero);
            }

            _fading.Add(camera);
            offsetCache.Add(translation);
            rotationCache.Add(rotation);
            shakeCount[camera] = 0;
            if (states.TryGetValue(camera, out var list))
            {
                list.Clear();
            }
        }
    }

    private readonly record struct ShakeParameters(
        int NumberOfShakes,
        Vector3 ShakeAmount,
        Vector3 RotationAmount,
        float Distance,
        float Speed,
        float Decay,
        bool MultiplyByTimeScale,
        Vector3 Seed)
    {
        // A cycle needs a positive, finite speed, and finite amplitudes: anything else would never end or put NaN into the view.
        public bool HasCycle =>
            float.IsFinite(Speed) && Speed > 0f && float.IsFinite(Distance) && float.IsFinite(Decay)
            && float.IsFinite(ShakeAmount.X + ShakeAmount.Y + ShakeAmount.Z)
            && float.IsFinite(RotationAmount.X + RotationAmount.Y + RotationAmount.Z);
    }
}
