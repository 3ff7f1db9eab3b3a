namespace Waystone.Scripting.Binding;

/// <summary>
/// Asks the source generator for the generic call overloads of a partial reference type, one per argument count
/// from 0 to <see cref="MaxArguments"/>: generic so that numbers and engine values are pushed without boxing.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class CallOverloadsAttribute(CallOverloadKind kind, int maxArguments) : Attribute
{
    public CallOverloadKind Kind { get; } = kind;

    public int MaxArguments { get; } = maxArguments;
}
