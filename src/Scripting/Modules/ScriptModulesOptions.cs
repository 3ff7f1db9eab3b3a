namespace Waystone.Scripting.Modules;

/// <summary>Where the script modules reach outside the state. Immutable.</summary>
public sealed class ScriptModulesOptions
{
    /// <summary>pb.io on the process's standard input and output.</summary>
    public static ScriptModulesOptions Default { get; } = new();

    /// <param name="standardInput">What pb.io.read() without a file name reads; null: the process's standard input.</param>
    /// <param name="standardOutput">Where pb.io.write() writes; null: the process's standard output.</param>
    public ScriptModulesOptions(Func<Stream>? standardInput = null, Func<Stream>? standardOutput = null)
    {
        StandardInput = standardInput ?? Console.OpenStandardInput;
        StandardOutput = standardOutput ?? Console.OpenStandardOutput;
    }

    public Func<Stream> StandardInput { get; }

    public Func<Stream> StandardOutput { get; }
}
