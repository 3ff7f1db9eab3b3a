namespace Waystone.Client.Core;

/// <summary>The common base of the UI bridging components.</summary>
public class UIBridingClass : BridgingClass
{
}
