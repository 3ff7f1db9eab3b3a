using System.Runtime.CompilerServices;

namespace Waystone.Scripting.Binding;

/// <summary>The one place that decides whether a native object counts as destroyed for scripts.</summary>
internal static class ScriptLifetime
{
    // The engine's object base cannot implement IScriptLifetime (the engine does not reference
    // this assembly); when it lands, its destroyed flag is tested here beside the interface.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object value) => value is IScriptLifetime { IsDestroyed: true };
}
