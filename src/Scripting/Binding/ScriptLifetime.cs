using System.Runtime.CompilerServices;
using Waystone.Engine.Objects;

namespace Waystone.Scripting.Binding;

/// <summary>The one place that decides whether a native object counts as destroyed for scripts.</summary>
internal static class ScriptLifetime
{
    // Engine objects carry their own flag (the engine does not reference this assembly, so it
    // cannot implement IScriptLifetime); other native classes opt in through the interface.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object value) =>
        value is EngineObject { IsDestroyed: true } || value is IScriptLifetime { IsDestroyed: true };
}
