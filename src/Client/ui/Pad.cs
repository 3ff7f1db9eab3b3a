/*
 * Holds four edge distances as plain mutable fields, stored exactly as given.
 */
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>Space between a list's content edges and its cells.</summary>
[ScriptClass("Pad")]
public sealed class Pad
{
    [ScriptMember]
    public float left;

    [ScriptMember]
    public float right;

    [ScriptMember]
    public float top;

    [ScriptMember]
    public float bottom;

    /// <summary>
    /// Positional order pairs the sides: Pad(4f, 8f) gives left 4 and right 8, leaving top and
    /// bottom at 0.
    /// </summary>
    [ScriptMember]
    public Pad(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}
