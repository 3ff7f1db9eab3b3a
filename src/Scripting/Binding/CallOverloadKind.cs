namespace Waystone.Scripting.Binding;

/// <summary>The call overloads <see cref="CallOverloadsAttribute"/> generates.</summary>
internal enum CallOverloadKind
{
    /// <summary><c>Call(a1, ...)</c> and <c>Call(a1, ..., out result)</c> on a script function.</summary>
    Function = 0,

    /// <summary><c>CallMethod(name, a1, ...)</c>: the self-call on a script table, true when the method was there.</summary>
    Method = 1,
}
