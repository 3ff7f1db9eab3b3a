using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>A request the game refuses; it becomes an <see cref="ErrorResp"/> and has no effect.</summary>
internal sealed class DemoRequestException(ErrorCode code, string text) : Exception(text)
{
    public ErrorCode Code { get; } = code;
}
