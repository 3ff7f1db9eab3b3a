using Waystone.Scripting.Loading;

namespace Waystone.Scripting.Hosting;

/// <summary>
/// What the binding layer's client keeps per engine context: the live client and the script-loader switch, so a
/// new context starts with loose files read from nowhere and parallel tests keep theirs apart.
/// </summary>
internal sealed class ScriptClientShared
{
    public ScriptClient? Client;
    public ScriptFileMode Mode = ScriptFileMode.LooseFiles;
    public IScriptLoader? Loader;

    public static ScriptClientShared Current => Of(Engine.EngineContext.Current);

    public static ScriptClientShared Of(Engine.EngineContext context) => context.GetService(static _ => new ScriptClientShared());
}
