namespace Waystone.Scripting;

/// <summary>
/// Thrown by the <see cref="LuaStack"/> readers when a script passed a value of the wrong kind; the
/// host turns it into a Lua error that names the function and the argument.
/// </summary>
public sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(int stackIndex, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        StackIndex = stackIndex;
        Expected = expected;
        Actual = actual;
    }

    /// <summary>Position of the argument on the Lua stack (1 is the first value passed, the object itself for a method).</summary>
    public int StackIndex { get; }

    public string Expected { get; }

    public string Actual { get; }
}
