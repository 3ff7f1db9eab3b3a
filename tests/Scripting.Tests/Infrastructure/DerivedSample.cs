using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>Inherits Sample's members; overrides one and adds one.</summary>
[ScriptClass("DerivedSample")]
public sealed class DerivedSample : Sample
{
    [ScriptMember]
    public DerivedSample()
    {
    }

    [ScriptMember]
    public string Extra() => "extra";

    public override string Describe() => "derived " + Name;
}
