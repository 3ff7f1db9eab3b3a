using Waystone.Scripting.Binding;

namespace Waystone.Bench.Scripting;

/// <summary>A bound class with methods only: its instances index a plain method table.</summary>
[ScriptClass("BenchTarget")]
public sealed class BenchTarget
{
    [ScriptMember]
    public static double AddStatic(double a, double b) => a + b;

    [ScriptMember]
    public double Add(double a, double b) => a + b;
}
