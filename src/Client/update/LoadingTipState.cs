namespace Waystone.Client.Update;

/// <summary>What the loading screen's two-button dialog is showing.</summary>
public enum LoadingTipState
{
    Closed = 0,

    /// <summary>A dialog opened by a caller of <see cref="UILoadingTemp.ShowTip"/>.</summary>
    Message = 1,

    /// <summary>The network-loss dialog: only the return to the login.</summary>
    Network = 2,

    /// <summary>The quit dialog.</summary>
    Quit = 3,

    /// <summary>The update keeps failing: what failed, and a retry on confirm.</summary>
    Failure = 4,
}
