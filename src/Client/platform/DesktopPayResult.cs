namespace Waystone.Client.Platform;

/// <summary>How the desktop stand-in of the Android side answers a payment.</summary>
public enum DesktopPayResult
{
    /// <summary>"onPayComplete".</summary>
    Success = 0,

    /// <summary>"onPayError".</summary>
    Error = 1,

    /// <summary>"onCancelPay".</summary>
    Cancel = 2,
}
