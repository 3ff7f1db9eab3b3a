namespace Waystone.Scripting.Binding;

/// <summary>
/// Implemented by native objects that can be destroyed while scripts still hold them (the engine's
/// scene objects and components). A destroyed object reads as nil when passed to native code and
/// is pushed to scripts as nil.
/// </summary>
public interface IScriptLifetime
{
    bool IsDestroyed { get; }
}
