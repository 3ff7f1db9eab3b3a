using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>A bound class with one member of each kind the generator handles.</summary>
[ScriptClass("Sample")]
public class Sample : IScriptLifetime
{
    [ScriptMember]
    public Sample()
    {
    }

    [ScriptMember]
    public Sample(string name) => Name = name;

    [ScriptMember]
    public static int Created;

    [ScriptMember("name")]
    public string Name { get; set; } = string.Empty;

    [ScriptMember("id", Access = ScriptAccess.Read)]
    public int Id { get; set; }

    [ScriptMember]
    public int counter;

    [ScriptMember]
    public readonly int fixedValue = 7;

    [ScriptMember]
    public Action<int>? onChanged;

    [ScriptMember]
    public Func<int, int, int>? combiner;

    [ScriptMember]
    public Sample? Partner { get; set; }

    [ScriptMember]
    public SampleKind Kind { get; set; }

    [ScriptMember]
    public Vector3 Position { get; set; }

    [ScriptMember]
    public short Small { get; set; }

    [ScriptMember]
    public ushort SmallUnsigned { get; set; }

    [ScriptMember]
    public long Big { get; set; }

    [ScriptMember]
    public float Ratio { get; set; }

    public bool IsDestroyed { get; set; }

    public int Hidden() => 1;

    [ScriptMember]
    public static Sample Make(string name)
    {
        Created++;
        return new Sample(name);
    }

    [ScriptMember]
    public double Add(double a, double b) => a + b;

    [ScriptMember]
    public long AddIntegers(long a, long b) => a + b;

    [ScriptMember("Pick")]
    public string PickInt(int x) => "int";

    [ScriptMember("Pick")]
    public string PickDouble(double x) => "double";

    [ScriptMember("Pick")]
    public string PickString(string x) => "string";

    [ScriptMember("Pick")]
    public string PickSample(Sample other) => "sample";

    [ScriptMember("Pick")]
    public string PickTwo(int a, int b) => "int,int";

    [ScriptMember]
    public bool TryDivide(int a, int b, out int quotient, out int remainder)
    {
        if (b == 0)
        {
            quotient = remainder = 0;
            return false;
        }

        quotient = Math.DivRem(a, b, out remainder);
        return true;
    }

    [ScriptMember]
    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    [ScriptMember]
    public int Sum(params int[] values) => values.Sum();

    [ScriptMember]
    public string Join(string separator, params object[] parts) => string.Join(separator, parts);

    [ScriptMember]
    public int Optional(int a, int b = 10) => a + b;

    [ScriptMember]
    public void Raise(int value) => onChanged?.Invoke(value);

    [ScriptMember]
    public int Combine(int a, int b) => combiner is null ? -1 : combiner(a, b);

    [ScriptMember]
    public byte[] Echo(byte[] bytes) => bytes;

    [ScriptMember]
    public string EchoText(string text) => text;

    [ScriptMember]
    public void Throw(string message) => throw new InvalidOperationException(message);

    [ScriptMember]
    public void Destroy() => IsDestroyed = true;

    [ScriptMember]
    public bool IsPartnerNull() => Partner is null;

    [ScriptMember]
    public string[] Split(string text) => text.Split(',');

    [ScriptMember]
    public int CountAll(Sample[] samples) => samples.Length;

    [ScriptMember]
    public virtual string Describe() => "sample " + Name;

    [ScriptMember]
    public bool TryHalf(int? value, out int? half)
    {
        half = value / 2;
        return value.HasValue;
    }

    [ScriptMember]
    public SampleKind? MaybeKind { get; set; }
}
