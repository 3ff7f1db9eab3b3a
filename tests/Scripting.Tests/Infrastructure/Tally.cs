using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>A bound class with methods only (its members sit in a plain __index table).</summary>
[ScriptClass("Tally")]
public sealed class Tally
{
    private int _total;

    [ScriptMember]
    public Tally()
    {
    }

    [ScriptMember]
    public void Add(int amount) => _total += amount;

    [ScriptMember]
    public int Total() => _total;
}
