namespace Waystone.DevServer;

/// <summary>What the executable runs: the servers, and how long and how talkatively.</summary>
/// <param name="RunFor">Stop by itself after this long (a recorded load run); none serves until a signal.</param>
/// <param name="StatsEvery">Print a status line this often; none prints none.</param>
public sealed record DevServerRunOptions(DevServerOptions Servers, TimeSpan? RunFor = null, TimeSpan? StatsEvery = null);
