namespace Waystone.Client.Platform;

/// <summary>One call across the Java boundary, as a host implementation sees it.</summary>
/// <param name="Target">The object called.</param>
/// <param name="Kind">Method, static method or field.</param>
/// <param name="Name">Method or field name.</param>
/// <param name="Arguments">The arguments, as passed.</param>
/// <param name="ReturnType">The type the caller asked for; <see cref="void"/> for a call without result.</param>
public sealed record JavaCall(JavaObject Target, JavaCallKind Kind, string Name, IReadOnlyList<object?> Arguments, Type ReturnType);
