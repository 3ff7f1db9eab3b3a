namespace Waystone.DevServer.Game.Demo;

/// <summary>An account, created on the first login of its open id.</summary>
public sealed record AccountRecord(ulong Id, string OpenId, long CreatedAt);
