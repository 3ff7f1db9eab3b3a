namespace Waystone.Client.Core;

/// <summary>A HUD element's bridge: parked instances wait longer before they are deleted.</summary>
public class HudBridge : BridgingClass
{
    public const float HudDeleteDelaySeconds = 60f;

    public override void StartDelete() => Invoke(DeleteSelfMethod, HudDeleteDelaySeconds);
}
