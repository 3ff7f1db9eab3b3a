/*
 * Stores an AnimatorControllerData as payload bytes and rebuilds it. Write and Read mirror each
 * other field by field, and both hand transition lists to a shared pair of helpers, used once per
 * state and once more for the transitions from any state. Clip references go through RefCodec.
 * Read validates names, enum bytes and the loop byte as it goes and throws InvalidDataException at
 * the first bad one, so no partly filled controller is returned.
 */
using Waystone.Engine.Animation;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Animator controller payload: default state (text, empty for the first), parameters (name, type byte, default),
/// states (name, optional clip reference, speed, loop byte: 0 the clip's, 1 no, 2 yes, transitions), then the
/// transitions from any state. A transition: destination, duration, fixed-duration flag, exit-time flag, exit time,
/// offset, and its conditions (mode byte, parameter, threshold).
/// </summary>
internal static class ControllerCodec
{
    public static void Write(PayloadWriter w, AnimatorControllerData d)
    {
        // Null and empty are stored alike, and Read turns the empty text back into null.
        w.WriteString(d.DefaultState ?? string.Empty);
        w.WriteInt32(d.Parameters.Count);
        foreach (var p in d.Parameters)
        {
            w.WriteString(p.Name);
            w.WriteByte((byte)p.Type);
            w.WriteSingle(p.DefaultValue);
        }

        w.WriteInt32(d.States.Count);
        foreach (var s in d.States)
        {
            w.WriteString(s.Name);
            RefCodec.Write(w, s.Clip);
            w.WriteSingle(s.Speed);
            // The three states of the nullable bool need three byte values, so WriteBool would not
            // do: null must stay distinct from false.
            w.WriteByte(s.Loop switch { null => 0, false => 1, true => 2 });
            WriteTransitions(w, s.Transitions);
        }

        WriteTransitions(w, d.AnyStateTransitions);
    }

    public static AnimatorControllerData Read(ref PayloadReader r)
    {
        var defaultState = r.ReadString();
        // The smallest parameter is 6 bytes: 1 for the name's length, 1 for the type, 4 for the
        // default.
        var parameterCount = r.ReadCount(6);
        var parameters = new AnimatorControllerParameter[parameterCount];
        for (var i = 0; i < parameterCount; i++)
        {
            var name = r.ReadString();
            var type = (AnimatorControllerParameterType)r.ReadByte();
            if (name.Length == 0 || !Enum.IsDefined(type))
            {
                throw new InvalidDataException($"parameter '{name}' of type {(byte)type}");
            }

            parameters[i] = new AnimatorControllerParameter(name, type, r.ReadSingle());
        }

        // 11 bytes at least: name 1, speed 4, loop 1 and transition count 4 make 10, which leaves
        // 1 for the clip reference.
        var stateCount = r.ReadCount(11);
        var states = new AnimatorStateData[stateCount];
        for (var i = 0; i < stateCount; i++)
        {
            var name = r.ReadString();
            if (name.Length == 0)
            {
                throw new InvalidDataException($"state {i} has no name");
            }

            var clip = RefCodec.Read(ref r);
            var speed = r.ReadSingle();
            // Any byte above 2 is refused rather than read as one of the three settings.
            bool? loop = r.ReadByte() switch
            {
                0 => null,
                1 => false,
                2 => true,
                var b => throw new InvalidDataException($"state '{name}' has loop setting {b}"),
            };
            // The transitions are the last field of a state, so they are read here, after the loop
            // byte and before the next state's name.
            states[i] = new AnimatorStateData(name, clip, speed, loop) { Transitions = ReadTransitions(ref r) };
        }

        var any = ReadTransitions(ref r);
        // Bytes left over mean the fields were read out of step with the data, so the payload is
        // refused.
        r.ExpectEnd("animator controller");
        return new AnimatorControllerData { DefaultState = defaultState.Length == 0 ? null : defaultState, Parameters = parameters, States = states, AnyStateTransitions = any };
    }

    /// <summary>
    /// Writes a count, then the transitions. An empty list is just a zero count, which
    /// ReadTransitions turns into an empty array.
    /// </summary>
    private static void WriteTransitions(PayloadWriter w, IReadOnlyList<AnimatorStateTransition> transitions)
    {
        w.WriteInt32(transitions.Count);
        foreach (var t in transitions)
        {
            w.WriteString(t.Destination);
            w.WriteSingle(t.Duration);
            w.WriteBool(t.HasFixedDuration);
            w.WriteBool(t.HasExitTime);
            w.WriteSingle(t.ExitTime);
            w.WriteSingle(t.Offset);
            w.WriteInt32(t.Conditions.Count);
            foreach (var c in t.Conditions)
            {
                w.WriteByte((byte)c.Mode);
                w.WriteString(c.Parameter);
                w.WriteSingle(c.Threshold);
            }
        }
    }

    private static AnimatorStateTransition[] ReadTransitions(ref PayloadReader r)
    {
        // 19 bytes at least: destination 1, duration 4, two flags 1 each, exit time 4, offset 4,
        // condition count 4.
        var count = r.ReadCount(19);
        var transitions = new AnimatorStateTransition[count];
        for (var i = 0; i < count; i++)
        {
            var destination = r.ReadString();
            var duration = r.ReadSingle();
            var fixedDuration = r.ReadBool();
            var exit = r.ReadBool();
            var exitTime = r.ReadSingle();
            var offset = r.ReadSingle();
            // A condition takes 6 bytes or more: mode 1, parameter name 1, threshold 4.
            var conditionCount = r.ReadCount(6);
            var conditions = new AnimatorCondition[conditionCount];
            for (var c = 0; c < conditionCount; c++)
            {
                var mode = (AnimatorConditionMode)r.ReadByte();
                // Read before the mode is tested so that the error can name the parameter.
                var parameter = r.ReadString();
                if (!Enum.IsDefined(mode))
                {
                    throw new InvalidDataException($"a condition on '{parameter}' has mode {(byte)mode}");
                }

                conditions[c] = new AnimatorCondition(mode, parameter, r.ReadSingle());
            }

            if (destination.Length == 0)
            {
                throw new InvalidDataException("a transition without a destination");
            }

            transitions[i] = new AnimatorStateTransition(destination, conditions) { Duration = duration, HasFixedDuration = fixedDuration, HasExitTime = exit, ExitTime = exitTime, Offset = offset };
        }

        return transitions;
    }
}
