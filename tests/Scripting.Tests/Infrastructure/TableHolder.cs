using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>A bound class whose table and function slots are nullable-annotated, as callback registrations are.</summary>
[ScriptClass("TableHolder")]
public sealed class TableHolder
{
    [ScriptMember]
    public ScriptTable? field;

    [ScriptMember]
    public TableHolder()
    {
    }

    public ScriptTable? Held { get; private set; }

    public ScriptFunction? Callback { get; private set; }

    [ScriptMember]
    public void Hold(ScriptTable? table) => Held = table;

    [ScriptMember]
    public void Listen(ScriptFunction? callback) => Callback = callback;
}
