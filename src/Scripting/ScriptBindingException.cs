namespace Waystone.Scripting;

/// <summary>
/// A script called a native function in a way it does not accept (argument count, no matching
/// overload, a destroyed object); the host reports it as a Lua error prefixed with the function's name.
/// </summary>
public sealed class ScriptBindingException(string message) : Exception(message);
