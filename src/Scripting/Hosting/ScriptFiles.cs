using Waystone.Scripting.Loading;

namespace Waystone.Scripting.Hosting;

/// <summary>
/// The binding layer's script-loader switch: loose files by default, bundle mode once start-up says so. A client
/// reads through the loader set here when it is created, and a switch also reaches the live client's state.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class ScriptFiles
{
    public static ScriptFileMode Mode => ScriptClientShared.Current.Mode;

    /// <summary>The loader in effect; null reads nothing.</summary>
    public static IScriptLoader? Loader => ScriptClientShared.Current.Loader;

    /// <summary>From now on scripts are read from loose files through <paramref name="loader"/> (null: from nowhere).</summary>
    public static void UseLooseFiles(IScriptLoader? loader) => Switch(ScriptFileMode.LooseFiles, loader);

    /// <summary>From now on scripts are read as data files of the downloaded content through <paramref name="loader"/>.</summary>
    public static void UseBundle(IScriptLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        Switch(ScriptFileMode.Bundle, loader);
    }

    private static void Switch(ScriptFileMode mode, IScriptLoader? loader)
    {
        var shared = ScriptClientShared.Current;
        shared.Mode = mode;
        shared.Loader = loader;
        if (ScriptClient.Instance?.Host is { } host)
        {
            host.Loader = loader;
        }
    }
}
