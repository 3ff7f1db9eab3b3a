using Waystone.Engine.Objects;

namespace Waystone.Client.Core;

/// <summary>The single UI root: windows without a parent of their own hang under its transform.</summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>The live UI root, or null.</summary>
    public static UIRoot? Instance => ClientServices.Current.UIRoot is { } root && IsAlive(root) ? root : null;

    protected override void Awake() => ClientServices.Of(Context).UIRoot = this;

    protected override void OnDestroy()
    {
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.UIRoot, this))
        {
            services.UIRoot = null;
        }
    }
}
