using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

[ScriptClass("Tools.Math")]
public static class MathTools
{
    [ScriptMember]
    public static double Scale { get; set; } = 1;

    [ScriptMember]
    public static double Hypot(double a, double b) => Math.Sqrt((a * a) + (b * b)) * Scale;
}
