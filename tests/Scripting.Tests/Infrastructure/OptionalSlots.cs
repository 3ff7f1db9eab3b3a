using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>Table and function slots declared nullable, as native classes that may be given nil declare them.</summary>
[ScriptClass("OptionalSlots")]
public sealed class OptionalSlots
{
    [ScriptMember]
    public ScriptTable? table;

    [ScriptMember]
    public OptionalSlots()
    {
    }

    [ScriptMember]
    public string Describe(ScriptTable? t, ScriptFunction? f) =>
        (t is null ? "no table" : "table " + t.Get<string>("name")) + ", " + (f is null ? "no function" : "function");
}
