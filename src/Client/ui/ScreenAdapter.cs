using Waystone.Client.Core;

namespace Waystone.Client.UI;

/// <summary>
/// Screen adaptation as the start-up component sees it. The padding of the adapters comes with the
/// screen-adaptation issue; until then there is no padding and an orientation change changes nothing.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class ScreenAdapter
{
    /// <summary>Horizontal notch offset; nothing is padded while it is 0 or less.</summary>
    public static float horizitalOff
    {
        get => ClientServices.Current.HorizontalOffset;
        set => ClientServices.Current.HorizontalOffset = value;
    }

    /// <summary>Re-applies the notch padding for the orientation the screen is in now.</summary>
    public static void OnOrientationChange()
    {
        // No padding exists before the adapters land, so there is nothing to re-apply.
    }
}
