using Waystone.Engine.Objects;

namespace Waystone.Client.Core;

/// <summary>One outlet of a bridging component: an object given to its script object under <see cref="Name"/>.</summary>
public sealed class OutletInfo
{
    /// <summary>The key under which the outlet is stored in the script object.</summary>
    public string? Name;

    /// <summary>The component or asset handed to the script.</summary>
    public EngineObject? componentType;
}
