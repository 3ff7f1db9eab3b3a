namespace Waystone.Client.Update;

/// <summary>Something the update keeps failing at, as the loading screen's dialog tells the player.</summary>
/// <param name="Kind">No answer from the network, or an answer that cannot be used.</param>
/// <param name="Text">What failed, for the dialog and the log.</param>
public sealed record UpdateFailure(UpdateFailureKind Kind, string Text);
