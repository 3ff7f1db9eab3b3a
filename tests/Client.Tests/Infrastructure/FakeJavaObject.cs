using System.Collections.Concurrent;
using Waystone.Client.Platform;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A Java object or class of the <see cref="FakeAndroidHost"/>: members answer what the test scripted, or throw; the rest answer null.</summary>
public sealed class FakeJavaObject : JavaObject
{
    private readonly FakeAndroidHost _host;
    private readonly ConcurrentDictionary<string, Func<IReadOnlyList<object?>, object?>> _members = new(StringComparer.Ordinal);

    internal FakeJavaObject(FakeAndroidHost host, string className)
        : base(className)
    {
        _host = host;
    }

    public FakeJavaObject Answer(string member, object? value) => Answer(member, _ => value);

    public FakeJavaObject Answer(string member, Func<IReadOnlyList<object?>, object?> answer)
    {
        _members[member] = answer;
        return this;
    }

    public FakeJavaObject Throw(string member, string javaMessage) => Answer(member, _ => throw new JavaException(javaMessage));

    protected override object? Invoke(JavaCall call)
    {
        _host.Record(call);
        return _members.TryGetValue(call.Name, out var answer) ? answer(call.Arguments) : null;
    }
}
