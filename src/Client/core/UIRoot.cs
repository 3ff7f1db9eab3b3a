using Waystone.Engine.Objects;

namespace Waystone.Client.Core;

/// <summary>The single UI root: windows without a parent of their own hang under its transform.</summary>
public sealed class UIRoot : Behaviour
{
    private static UIRoot? s_instance;

    /// <summary>The live UI root, or null.</summary>
    public static UIRoot? Instance => IsAlive(s_instance) ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }
}
