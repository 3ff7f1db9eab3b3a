using System.Numerics;
using Waystone.Engine.Objects;

namespace Waystone.Client.UI;

/// <summary>
/// A button whose click listeners receive the pointer's screen position, standing in for the UI system's
/// button with pointer event data until that lands. <see cref="Click"/> is what the event system will call.
/// </summary>
public sealed class PointerClickButton : Behaviour
{
    private readonly List<Action<Vector2>> _listeners = new();

    /// <summary>Whether pressing it tints or swaps anything; text click areas use none.</summary>
    public bool transition = true;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<Vector2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A click at <paramref name="screenPoint"/> (pixels from the bottom-left); ignored while not active and enabled.</summary>
    public void Click(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener(screenPoint);
        }
    }
}
