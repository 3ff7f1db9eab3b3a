/*
 * Runs one state machine per animator and writes its pose to transforms. AnimationSystem calls
 * AdvanceFrame while the animator is enabled; Advance then steps the current state (and the next
 * one during a fade), which sends clip events, checks transitions if no fade was running, and ends
 * in ApplyPose. Play, the cross-fades and taken transitions only replace _current and _next, so
 * transforms change at the next ApplyPose. Bind gives each transform property one slot in
 * _targets, _values and _weights, shared by all clips that move it. Slots and bindings belong
 * together, so Rebind drops them all at once.
 */
using System.Numerics;
using System.Text;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the object and its descendants: each frame
/// (after Update, before LateUpdate) the playing state advances by the frame's time times the speeds,
/// transitions whose conditions hold start cross-fades, clip events passed are sent to the object's
/// behaviours, and the sampled poses, blended by the cross-fade's weight, are written to the transforms.
/// </summary>
public sealed class Animator : Behaviour
{
    // Events at the very start of a state fire on its first step.
    private const float EventEpsilon = 1e-6f;

    /// <summary>
    /// A controller that reaches this field without the property setter gets its parameters and
    /// default state in OnEnable.
    /// </summary>
    [SerializeField] private AnimatorController? controller;
    /// <summary>
    /// Floats, ints, bools and triggers all live here as floats, so ints are exact only up to
    /// 16,777,216. The names come from the controller in ResetParameters; setting an unknown name
    /// adds nothing.
    /// </summary>
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by clip reference; entry t of the array is the slot for curve t of the clip, or -1.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Finds the slot of a transform's property, so that two clips moving the same one meet in the
    /// same slot and can be blended.
    /// </summary>
    private readonly Dictionary<(Transform, TransformProperty), int> _targetIndex = new();
    private readonly List<(Transform Transform, TransformProperty Property)> _targets = new();
    /// <summary>
    /// Parallel to _targets by index and always grown together with _weights; either may be longer
    /// than _targets.
    /// </summary>
    private Vector4[] _values = new Vector4[16];
    private float[] _weights = new float[16];
    /// <summary>
    /// The playing state, which during a fade is still the one being left; _next replaces it only
    /// when the fade ends.
    /// </summary>
    private Playing _current;
    private Playing _next;
    private float _fadeTime;
    private float _fadeDuration;
    private bool _fading;
    /// <summary>
    /// The hierarchy version the bindings were made for; Advance rebinds when the context's version
    /// differs.
    /// </summary>
    private int _bindHierarchy = -1;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Assigning the controller already in use changes nothing: the state, its time and the
            // parameter values go on.
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            // The new controller must be stored first, since ResetParameters and EnterDefault read
            // it. Parameter values set under the old controller are lost.
            controller = value;
            Rebind();
            ResetParameters();
            EnterDefault();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Kept for code that sets it: clips move transforms as they are, there is no root motion.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Whether missing states and parameters are logged.</summary>
    public bool LogWarnings { get; set; } = true;

    public bool IsInitialized => controller is not null;

    /// <summary>
    /// Gives the CRC-32 of the UTF-8 bytes as a signed int. AnimatorState stores the same hash as
    /// NameHash, so a value computed once here can be passed to Play or HasState in place of the
    /// name.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Names of up to 128 characters use the stack, at most 387 bytes (three per character plus
        // three); longer ones use an array.
        Span<byte> buffer = name.Length <= 128 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        var length = Encoding.UTF8.GetBytes(name, buffer);
        return unchecked((int)PngDecoder.Crc32(buffer[..length]));
    }

    /// <summary>Switches at once (no blend) to <paramref name="stateName"/>; without a time, a state already playing goes on.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Find(stateName) is not { } state)
        {
            return;
        }

        // Negative infinity stands for "no time given". Only then, and outside a fade, is a
        // repeated Play ignored, so calling it every frame does not restart the state; an explicit
        // 0 does restart it.
        if (float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(_current.State, state) && !_fading)
        {
            return;
        }

        // Any running fade is dropped, even one that was leading to this same state.
        _fading = false;
        _next = default;
        // Normalized time becomes seconds here: 0.5 in a state 2 seconds long starts at 1 second.
        _current = Start(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * state.Length);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        // The hash is resolved to a state and its name passed on, so both overloads follow the
        // same rules for a state already playing.
        if (controller?.FindState(stateNameHash) is { } state)
        {
            Play(state.Name, layer, normalizedTime);
        }
        else
        {
            Warn($"Animator.Play: state {stateNameHash} could not be found.");
        }
    }

    /// <summary>Cross-fades to <paramref name="stateName"/> over that fraction of the playing state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (Find(stateName) is not { } state)
        {
            return;
        }

        // The duration is a fraction of the state being left, but the offset is one of the
        // destination: 0.25 from a 2-second state fades for 0.5 seconds. With nothing playing the
        // destination's length is used, though Fade then switches at once.
        var length = _current.State?.Length ?? state.Length;
        Fade(state, normalizedTransitionDuration * length, normalizedTimeOffset * state.Length);
    }

    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (Find(stateName) is { } state)
        {
            // Both the duration and the offset are in seconds here, so neither is scaled by a
            // state's length.
            Fade(state, seconds, fixedTimeOffset);
        }
    }

    public void SetFloat(string name, float value) => SetParameter(name, value);

    public float GetFloat(string name) => GetParameter(name);

    public void SetInteger(string name, int value) => SetParameter(name, value);

    /// <summary>
    /// The cast drops the fraction, so a parameter holding 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetParameter(name);

    public void SetBool(string name, bool value) => SetParameter(name, value ? 1f : 0f);

    public bool GetBool(string name) => GetParameter(name) != 0f;

    /// <summary>
    /// Stored as 1 like a true bool; it stays set until a transition that tests it is taken or
    /// ResetTrigger is called.
    /// </summary>
    public void SetTrigger(string name) => SetParameter(name, 1f);

    public void ResetTrigger(string name) => SetParameter(name, 0f);

    /// <summary>
    /// During a fade this still reports the state being left; the destination is in
    /// GetNextAnimatorStateInfo.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(_current);

    /// <summary>The state being faded to, or an empty info outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => _fading ? Info(_next) : default;

    /// <summary>
    /// The progress is the same ratio ApplyPose uses as the next state's weight: 0.1 seconds into a
    /// 0.25-second fade gives 0.4.
    /// </summary>
    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer) =>
        _fading ? new AnimatorTransitionInfo(_fadeDuration > 0f ? Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f) : 1f, _fadeDuration) : default;

    public bool IsInTransition(int layer) => _fading;

    public bool HasState(int layer, int stateId) => controller?.FindState(stateId) is not null;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now, as a frame would.</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    /// <summary>Finds the animated transforms again (after the hierarchy under the animator changed).</summary>
    public void Rebind()
    {
        // These three go together: bindings hold indices into _targets, so keeping them after the
        // list is emptied would write poses to the wrong transforms. Playback time and parameters
        // are untouched, and Bind fills the tables again as clips are sampled.
        _bindings.Clear();
        _targets.Clear();
        _targetIndex.Clear();
        _bindHierarchy = Context.HierarchyVersion;
    }

    /// <summary>One frame's step, by the context's animation pass.</summary>
    internal void AdvanceFrame()
    {
        var time = Context.Time;
        Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    protected override void OnEnable()
    {
        Context.Animation.Add(this);
        // Only an animator with no state starts afresh. One that was disabled while playing goes
        // on from the same state, time and parameter values.
        if (_current.State is null)
        {
            ResetParameters();
            EnterDefault();
        }
    }

    protected override void OnDisable() => Context.Animation.Remove(this);

    /// <summary>
    /// Position and scale leave W at zero; rotation uses all four parts. Write must unpack the same
    /// layout.
    /// </summary>
    private static Vector4 Read(Transform transform, TransformProperty property) => property switch
    {
        TransformProperty.LocalPosition => new Vector4(transform.LocalPosition, 0f),
        TransformProperty.LocalScale => new Vector4(transform.LocalScale, 0f),
        _ => new Vector4(transform.LocalRotation.X, transform.LocalRotation.Y, transform.LocalRotation.Z, transform.LocalRotation.W),
    };

    private static void Write(Transform transform, TransformProperty property, Vector4 value)
    {
        switch (property)
        {
            case TransformProperty.LocalPosition:
                transform.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TransformProperty.LocalScale:
                transform.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            default:
                transform.LocalRotation = new Quaternion(value.X, value.Y, value.Z, value.W);
                break;
        }
    }

    private static Vector4 Blend(TransformProperty property, Vector4 a, Vector4 b, float t)
    {
        // Positions and scales mix part by part. Rotations need a spherical blend, since mixing
        // quaternion parts separately would not keep unit length.
        if (property != TransformProperty.LocalRotation)
        {
            return Vector4.Lerp(a, b, t);
        }

        var q = Quaternion.Slerp(TransformCurve.ToQuaternion(a), TransformCurve.ToQuaternion(b), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>
    /// The event mark starts just before the time because Fire excludes its lower bound; an event
    /// exactly at the starting time would otherwise be missed.
    /// </summary>
    private static Playing Start(AnimatorState state, float time) => new() { State = state, Time = time, EventTime = time - EventEpsilon };

    private AnimatorStateInfo Info(in Playing playing)
    {
        if (playing.State is not { } state)
        {
            return default;
        }

        // The time is not wrapped: 5 seconds into a 2-second loop gives 2.5, two whole loops and
        // half of the third. Length is 1 for a state without a clip of positive length, so the
        // division never meets zero.
        return new AnimatorStateInfo(state.Name, playing.Time / state.Length, state.Length, state.Speed * Speed, state.IsLooping);
    }

    private AnimatorState? Find(string stateName)
    {
        var state = controller?.FindState(stateName);
        if (state is null)
        {
            Warn($"Animator.Play: state '{stateName}' could not be found.");
        }

        return state;
    }

    private void Fade(AnimatorState state, float seconds, float offset)
    {
        // With nothing to fade from, or no duration, the switch is immediate. This keeps
        // _fadeDuration above zero whenever a fade starts.
        if (_current.State is null || seconds <= 0f)
        {
            _fading = false;
            _current = Start(state, offset);
            return;
        }

        // A fade asked for during another replaces its destination and counts from zero again,
        // while _current stays the source.
        _next = Start(state, offset);
        _fading = true;
        _fadeTime = 0f;
        _fadeDuration = seconds;
    }

    private void Warn(string message)
    {
        if (LogWarnings)
        {
            Context.Log.Warning(message, this);
        }
    }

    private void ResetParameters()
    {
        _parameters.Clear();
        if (controller is null)
        {
            return;
        }

        // Copies the defaults, so animators sharing a controller keep separate values. A parameter
        // added to the controller later is unknown here until the next reset.
        foreach (var parameter in controller.Parameters)
        {
            _parameters[parameter.Name] = parameter.DefaultValue;
        }
    }

    private void EnterDefault()
    {
        _fading = false;
        _next = default;
        // Without a controller, a default name or a state of that name, the empty Playing is left,
        // and Advance does nothing until a state is started.
        _current = controller?.DefaultState is { } name && controller.FindState(name) is { } state ? Start(state, 0f) : default;
    }

    private void SetParameter(string name, float value)
    {
        if (!_parameters.ContainsKey(name))
        {
            Warn($"Parameter '{name}' does not exist.");
            return;
        }

        _parameters[name] = value;
    }

    private float GetParameter(string name)
    {
        if (_parameters.TryGetValue(name, out var value))
        {
            return value;
        }

        Warn($"Parameter '{name}' does not exist.");
        return 0f;
    }

    private void Advance(float deltaTime)
    {
        if (controller is null || _current.State is null)
        {
            return;
        }

        if (_bindHierarchy != Context.HierarchyVersion)
        {
            Rebind();
        }

        // Taken before the step so that CheckTransitions can tell whether an exit time was crossed
        // during it.
        var previous = _current.Time;
        StepState(ref _current, deltaTime);
        if (_fading)
        {
            StepState(ref _next, deltaTime);
            // Fades run on the animator's speed but not the states' own speeds. The absolute value
            // lets a fade finish when time runs backwards.
            _fadeTime += MathF.Abs(deltaTime * Speed);
            if (_fadeTime >= _fadeDuration)
            {
                // The destination keeps the time and event mark it gathered during the fade, so it
                // neither restarts nor sends events twice.
                _current = _next;
                _next = default;
                _fading = false;
            }
        }
        else
        {
            // Reached only when no fade was running, so a trigger set during a fade waits until a
            // step after it ends. A transition taken here starts at weight zero and is first
            // stepped on the next advance.
            CheckTransitions(previous);
        }

        ApplyPose();
    }

    private void StepState(ref Playing playing, float deltaTime)
    {
        var state = playing.State!;
        playing.Time += deltaTime * Speed * state.Speed;
        FireEvents(ref playing);
    }

    private void FireEvents(ref Playing playing)
    {
        var state = playing.State!;
        if (state.Clip is not { Events.Count: > 0 } clip)
        {
            playing.EventTime = playing.Time;
            return;
        }

        var length = clip.Length;
        var from = playing.EventTime;
        var to = playing.Time;
        // Moved on before any handler runs: a handler may call Play, which replaces the struct
        // behind this reference, and a later write would spoil the new state's mark.
        playing.EventTime = to;
        // Time that stands still or runs backwards sends no events.
        if (to <= from || length <= 0f)
        {
            return;
        }

        if (!state.IsLooping)
        {
            // Capped at the clip's end: once the mark is past the length the range is empty,
            // though the state's time keeps growing.
            Fire(clip, from, MathF.Min(to, length));
            return;
        }

        // A looping state may pass the end one or more times in a step.
        var loop = MathF.Floor(from / length);
        var start = from - (loop * length);
        var end = to - (loop * length);
        while (end > 0f)
        {
            Fire(clip, start, MathF.Min(end, length));
            end -= length;
            start = -EventEpsilon;
        }
    }

    private void Fire(AnimationClip clip, float after, float upTo)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The lower bound is excluded and the upper included, so consecutive steps neither
            // skip nor repeat an event. IsDestroyed is tested for each one because a handler may
            // destroy this animator.
            if (e.Time > after && e.Time <= upTo && !IsDestroyed)
            {
                MessageDispatcher.SendAnimationEvent(SceneObject, e);
            }
        }
    }

    private void CheckTransitions(float previousTime)
    {
        var state = _current.State!;
        foreach (var transition in controller!.AnyStateTransitions)
        {
            // Skips transitions into the state already playing, which would otherwise restart it
            // for as long as their conditions held. The first transition taken ends the search, so
            // list order is priority.
            if (transition.Destination != state.Name && TryTake(transition, state, previousTime))
            {
                return;
            }
        }

        foreach (var transition in state.Transitions)
        {
            if (TryTake(transition, state, previousTime))
            {
                return;
            }
        }
    }

    private bool TryTake(AnimatorStateTransition transition, AnimatorState source, float previousTime)
    {
        if (transition.HasExitTime)
        {
            var before = previousTime / source.Length;
            var now = _current.Time / source.Length;
            // A looping state passes once per loop, only on the step that crosses the point: with
            // exit time 0.75, going from 0.7 to 0.8 lifts the floor from -1 to 0. One that does
            // not loop passes on every step from then on, so its conditions may come true later.
            var passed = source.IsLooping
                ? MathF.Floor(now - transition.ExitTime) > MathF.Floor(before - transition.ExitTime)
                : now >= transition.ExitTime;
            if (!passed)
            {
                return false;
            }
        }
        else if (transition.Conditions.Count == 0)
        {
            // Without an exit time or conditions a transition would fire every frame.
            return false;
        }

        foreach (var condition in transition.Conditions)
        {
            // A parameter the animator does not know reads as 0 without a warning, so IfNot holds
            // for it. Equals and NotEqual compare whole parts, so 2.9 equals 2.
            var value = _parameters.GetValueOrDefault(condition.Parameter);
            var holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                AnimatorConditionMode.Less => value < condition.Threshold,
                AnimatorConditionMode.Equals => (int)value == (int)condition.Threshold,
                AnimatorConditionMode.NotEqual => (int)value != (int)condition.Threshold,
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        // Looked up before triggers are reset, so a missing destination leaves them set.
        if (controller!.FindState(transition.Destination) is not { } destination)
        {
            Warn($"transition to missing state '{transition.Destination}'");
            return false;
        }

        // Triggers are used up only once the transition is sure to be taken; a failed condition
        // returns earlier and leaves them for another transition or a later frame.
        foreach (var condition in transition.Conditions)
        {
            if (controller.Parameters.Any(p => p.Name == condition.Parameter && p.Type == AnimatorControllerParameterType.Trigger))
            {
                _parameters[condition.Parameter] = 0f;
            }
        }

        var seconds = transition.HasFixedDuration ? transition.Duration : transition.Duration * source.Length;
        Fade(destination, seconds, transition.Offset * destination.Length);
        return true;
    }

    private void ApplyPose()
    {
        // The two states' weights add up to 1; outside a fade the current state has all of it.
        var weight = _fading && _fadeDuration > 0f ? Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f) : 0f;
        Array.Clear(_weights, 0, _targets.Count);
        Accumulate(_current, 1f - weight);
        if (_fading)
        {
            Accumulate(_next, weight);
        }

        for (var i = 0; i < _targets.Count; i++)
        {
            var w = _weights[i];
            if (w <= 0f)
            {
                continue;
            }

            var (transform, property) = _targets[i];
            if (transform.IsDestroyed)
            {
                continue;
            }

            // A target only one side of a cross-fade animates blends in from where it stands.
            var value = w < 0.9999f ? Blend(property, Read(transform, property), _values[i], w) : _values[i];
            Write(transform, property, value);
        }
    }

    private void Accumulate(in Playing playing, float weight)
    {
        if (weight <= 0f || playing.State?.Clip is not { } clip)
        {
            return;
        }

        // Playing.Time is unwrapped, so it is brought into the clip here: looping, 5 seconds in a
        // 2-second clip samples at 1, and -0.5 at 1.5. A state that says it does not loop holds
        // the first or last pose.
        var state = playing.State;
        // The clip's own wrap mode, unless the state says whether it loops.
        var time = state.Loop is null ? clip.WrapTime(playing.Time)
            : state.IsLooping && clip.Length > 0f ? playing.Time - (MathF.Floor(playing.Time / clip.Length) * clip.Length)
            : Math.Clamp(playing.Time, 0f, clip.Length);
        // Bind may replace _values and _weights with larger arrays, so references to them must not
        // be kept across this call.
        var binding = Bind(clip);
        var tracks = clip.Curves;
        for (var t = 0; t < tracks.Count; t++)
        {
            var target = binding[t];
            if (target < 0)
            {
                continue;
            }

            var value = tracks[t].Evaluate(time);
            var before = _weights[target];
            // Keeps a running weighted average: a slot holding weight 0.7 that receives 0.3 moves
            // 0.3 / (0.7 + 0.3) of the way to the new value. The first value is stored as it is.
            _values[target] = before <= 0f ? value : Blend(tracks[t].Property, _values[target], value, weight / (before + weight));
            _weights[target] = before + weight;
        }
    }

    // The target index of each of the clip's curves (-1 for paths not found), found once per clip.
    private int[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var binding))
        {
            return binding;
        }

        var tracks = clip.Curves;
        var targets = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            // An empty path means the animator's own transform.
            var transform = tracks[i].Path.Length == 0 ? Transform : Transform.Find(tracks[i].Path);
            if (transform is null)
            {
                targets[i] = -1;
                continue;
            }

            var key = (transform, tracks[i].Property);
            if (!_targetIndex.TryGetValue(key, out var index))
            {
                index = _targets.Count;
                _targets.Add(key);
                _targetIndex[key] = index;
                // Slots are added one at a time, so a single doubling always makes enough room.
                if (_values.Length < _targets.Count)
                {
                    Array.Resize(ref _values, _values.Length * 2);
                    Array.Resize(ref _weights, _weights.Length * 2);
                }
            }

            targets[i] = index;
        }

        _bindings[clip] = targets;
        return targets;
    }

    /// <summary>
    /// Playback position of one state. A null State means nothing plays; Time is in seconds and
    /// unwrapped, and EventTime is how far events have been sent. As a struct it is copied by
    /// assignment, so stepping needs it by reference.
    /// </summary>
    private struct Playing
    {
        public AnimatorState? State;
        public float Time;
        public float EventTime;
    }
}
