using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Util;

/// <summary>A small grid coordinate: column and row, 16 bits each.</summary>
[ScriptClass("V2")]
public sealed class V2
{
    [ScriptMember]
    public ushort x;

    [ScriptMember]
    public ushort y;

    [ScriptMember]
    public V2(ushort cx, ushort cy)
    {
        x = cx;
        y = cy;
    }

    /// <summary>The one shared value <see cref="ConvertToV2OneUse"/> overwrites.</summary>
    public static V2 tmp { get; } = new(0, 0);

    /// <summary>
    /// <see cref="tmp"/> set to <paramref name="v"/> truncated towards zero and cut to 16 bits; valid only until the next call.
    /// </summary>
    /// <remarks>Main thread: every caller shares the one result.</remarks>
    public static V2 ConvertToV2OneUse(Vector2 v)
    {
        tmp.x = unchecked((ushort)(int)v.X);
        tmp.y = unchecked((ushort)(int)v.Y);
        return tmp;
    }
}
