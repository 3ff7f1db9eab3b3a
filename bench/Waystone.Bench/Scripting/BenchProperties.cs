using Waystone.Scripting.Binding;

namespace Waystone.Bench.Scripting;

/// <summary>A bound class with a property: its instances index through a function.</summary>
[ScriptClass("BenchProperties")]
public sealed class BenchProperties
{
    [ScriptMember]
    public double Value { get; set; }

    [ScriptMember]
    public double Add(double a, double b) => a + b;

    /// <summary>An object scripts already hold: reading it pushes the existing userdata.</summary>
    [ScriptMember]
    public BenchTarget Partner { get; } = new();
}
