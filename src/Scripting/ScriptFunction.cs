using Waystone.Scripting.Binding;

namespace Waystone.Scripting;

/// <summary>
/// A script function held by native code (for example in a callback slot). Its <c>Call</c> overloads, 0 to 6
/// arguments with or without a first result, are generated.
/// </summary>
[CallOverloads(CallOverloadKind.Function, MaxArguments)]
public sealed partial class ScriptFunction : ScriptReference
{
    /// <summary>The most arguments a generated <c>Call</c> takes.</summary>
    public const int MaxArguments = 6;

    internal ScriptFunction(LuaHost host, int reference)
        : base(host, reference)
    {
    }
}
