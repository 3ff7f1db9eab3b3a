using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Mathematics;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Util;

/// <summary>Small helpers for scripts: a curved path's bend point, UI hit tests, times and colours.</summary>
/// <remarks>Main thread (the colour cache and the UI are the main thread's).</remarks>
[ScriptClass("Tool")]
public static class Tool
{
    /// <summary>Where along the straight move the bend point sits.</summary>
    public const float MiddlePointFraction = 0.3f;

    /// <summary>A tick is a millisecond.</summary>
    public const double SecondsPerTick = 0.001;

    public const char NoBreakSpace = '\u00A0';

    // Server day times count from midnight of 1970-01-01 at UTC+8, read as local clock values.
    private static readonly DateTime s_serverEpochLocal = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The parsed colours by their text; scripts may read and fill it.</summary>
    [ScriptMember]
    public static Dictionary<string, Color> HtmlToRGBDic
    {
        get => ClientServices.Current.Colors;
        set => ClientServices.Current.Colors = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device clock; tests set their own.</summary>
    internal static TimeProvider Clock
    {
        get => ClientServices.Current.ToolClock ?? TimeProvider.System;
        set => ClientServices.Current.ToolClock = value;
    }

    /// <summary>a + 0.3 (b - a) + normalise((b - a) x direction) |b - a| distance: the bend point of a curved move.</summary>
    [ScriptMember]
    public static Vector3 GetMiddlePosition(Vector3 a, Vector3 b, Vector3 direction, float distance)
    {
        var along = b - a;
        return a + (MiddlePointFraction * along) + (VectorMath.SafeNormalize(Vector3.Cross(along, direction)) * along.Length() * distance);
    }

    /// <summary>Whether a UI raycast at the screen point (pos.x, pos.y) hits anything; false without an event system.</summary>
    [ScriptMember]
    public static bool IsPointerOverUIObject(Vector3 pos) =>
        EventSystem.Current is { } events && events.IsPointerOverUIObject(new Vector2(pos.X, pos.Y));

    /// <summary>Whole seconds from 1970-01-01 08:00 to now, both as local clock values (Unix time on a UTC+8 device).</summary>
    [ScriptMember]
    public static int ConvertDataTimeToInt() =>
        (int)(Clock.GetLocalNow().DateTime - s_serverEpochLocal).TotalSeconds;

    [ScriptMember]
    public static int GetLastTime(int serverTime) => serverTime - ConvertDataTimeToInt();

    /// <summary>The local time <paramref name="longTime"/> milliseconds after 1970-01-01 00:00 UTC.</summary>
    [ScriptMember]
    public static DateTime ServerLongToDataTime(long longTime) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, Clock.LocalTimeZone).AddMilliseconds(longTime);

    [ScriptMember]
    public static float TickToFloat(uint tick) => (float)(tick * SecondsPerTick);

    /// <summary>
    /// The colour for an HTML colour text ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a name), cached by text;
    /// white, and nothing cached, when it does not parse.
    /// </summary>
    [ScriptMember]
    public static Color CoverHtmlToRGB(string h)
    {
        if (h is not null && HtmlToRGBDic.TryGetValue(h, out var cached))
        {
            return cached;
        }

        if (!Color.TryParseHtmlString(h, out var color))
        {
            return Color.White;
        }

        HtmlToRGBDic[h!] = color;
        return color;
    }

    /// <summary>Every space as a no-break space, so text layout does not break lines there.</summary>
    [ScriptMember]
    public static string ReplaceStringSpace(string str) => str?.Replace(' ', NoBreakSpace) ?? string.Empty;
}
