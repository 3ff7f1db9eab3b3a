using Waystone.Client.Core;

namespace Waystone.Client.Render;

/// <summary>
/// The model bridge. Its mesh, material and animation operations come with the model-effects issue; this first
/// form keeps what the script bridge relies on: no script object is made when it is created.
/// </summary>
public class FbxBridgingClass : BridgingClass
{
    /// <summary>No script object at creation; it is made on demand.</summary>
    protected override void Awake()
    {
    }
}
