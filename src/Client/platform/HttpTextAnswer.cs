using Waystone.Client.Update;

namespace Waystone.Client.Platform;

/// <summary>The outcome of one text GET: the body (code 1), or the empty text (code 0) with why it failed.</summary>
/// <param name="Text">The body decoded as UTF-8; empty on failure.</param>
/// <param name="Code">1 on success, 0 on failure, as <see cref="SDKTools.HttpGet"/> hands them over.</param>
/// <param name="FailureKind">On failure: no answer, an unusable answer, or an address that cannot work.</param>
/// <param name="Error">On failure: the reason; empty on success.</param>
public sealed record HttpTextAnswer(string Text, int Code, UpdateFailureKind FailureKind, string Error)
{
    public const int Succeeded = 1;
    public const int FailedCode = 0;

    public bool Ok => Code == Succeeded;
}
