namespace Waystone.Client.Core;

/// <summary>A child panel of a window; its script object is made and bound by the window's <see cref="UIBridgingWindow.CreateChild"/>.</summary>
public class UIBridgingChild : UIBridingClass
{
    /// <summary>No script object at creation.</summary>
    protected override void Awake()
    {
    }
}
