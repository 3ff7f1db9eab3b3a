namespace Waystone.Scripting.Binding;

/// <summary>
/// Implemented by native objects outside the engine that can be destroyed while scripts still hold
/// them; the engine's objects (<c>EngineObject.IsDestroyed</c>) count without it. A destroyed object
/// reads as nil when passed to native code and is pushed to scripts as nil.
/// </summary>
public interface IScriptLifetime
{
    bool IsDestroyed { get; }
}
