using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>Another bound class, to pass where a Sample is expected.</summary>
[ScriptClass("Unrelated")]
public sealed class Unrelated
{
    [ScriptMember]
    public Unrelated()
    {
    }
}
