/*
 * Turns an AnimationClipData into payload bytes and back. Write and Read walk the same fields in
 * the same order, with no tags between them, so a change to one needs the matching change in the
 * other. Read tests counts against the bytes left before it allocates, and reports bad data as
 * InvalidDataException.
 */
using System.Numerics;
using Waystone.Engine.Animation;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Animation clip payload: length, frame rate, wrap mode; curves (path, property, interpolation, key count, the
/// times, then the values as four floats each); events (time, function, string, float and int parameters).
/// </summary>
internal static class ClipCodec
{
    /// <summary>
    /// Limit in UTF-8 bytes, used for curve paths and event string parameters. Write and Read must
    /// share it, or a text could be written that cannot be read back.
    /// </summary>
    private const int MaxPathBytes = 4096;

    public static void Write(PayloadWriter w, AnimationClipData d)
    {
        w.WriteSingle(d.Length);
        w.WriteSingle(d.FrameRate);
        w.WriteByte((byte)d.WrapMode);
        w.WriteInt32(d.Curves.Count);
        foreach (var curve in d.Curves)
        {
            w.WriteString(curve.Path, MaxPathBytes);
            w.WriteByte((byte)curve.Property);
            w.WriteByte((byte)curve.Interpolation);
            w.WriteInt32(curve.Times.Count);
            foreach (var t in curve.Times)
            {
                w.WriteSingle(t);
            }

            // No second count is stored: Read takes as many values as there are times.
            foreach (var v in curve.Values)
            {
                w.WriteVector4(v);
            }
        }

        w.WriteInt32(d.Events.Count);
        foreach (var e in d.Events)
        {
            w.WriteSingle(e.Time);
            w.WriteString(e.FunctionName);
            w.WriteString(e.StringParameter, MaxPathBytes);
            w.WriteSingle(e.FloatParameter);
            w.WriteInt32(e.IntParameter);
        }
    }

    public static AnimationClipData Read(ref PayloadReader r)
    {
        var length = r.ReadSingle();
        var frameRate = r.ReadSingle();
        var wrap = (AnimationWrapMode)r.ReadByte();
        // IsFinite also refuses NaN, which the test for a negative length would let through.
        if (!float.IsFinite(length) || length < 0f || !Enum.IsDefined(wrap))
        {
            throw new InvalidDataException($"a clip of {length} s with wrap mode {(byte)wrap}");
        }

        // The smallest curve takes 7 bytes: 1 for the length of an empty path, 2 for the enum
        // bytes, 4 for the key count.
        var count = r.ReadCount(7);
        var curves = new TransformCurve[count];
        for (var i = 0; i < count; i++)
        {
            var path = r.ReadString(MaxPathBytes);
            var property = (TransformProperty)r.ReadByte();
            var interpolation = (CurveInterpolation)r.ReadByte();
            // A key takes 20 bytes: a 4-byte time and a 16-byte value.
            var keys = r.ReadCount(20);
            var times = r.ReadArray<float>(keys);
            var values = r.ReadArray<Vector4>(keys);
            // A curve its constructor refuses is bad data to the caller, so the exception is
            // converted and the path added.
            try
            {
                curves[i] = new TransformCurve(path, property, times, values, interpolation);
            }
            catch (ArgumentException ex)
            {
                throw new InvalidDataException($"curve '{path}': {ex.Message}", ex);
            }
        }

        // 14 bytes at least: time 4, two empty texts 1 each, float 4, int 4.
        var eventCount = r.ReadCount(14);
        var events = new AnimationEvent[eventCount];
        for (var i = 0; i < eventCount; i++)
        {
            // C# evaluates arguments from left to right, so these reads follow the order in Write.
            events[i] = new AnimationEvent(r.ReadSingle(), r.ReadString(), r.ReadString(MaxPathBytes), r.ReadSingle(), r.ReadInt32());
        }

        r.ExpectEnd("animation clip");
        return new AnimationClipData { Length = length, FrameRate = frameRate, WrapMode = wrap, Curves = curves, Events = events };
    }
}
