using Waystone.DevServer.Game.Demo.World;

namespace Waystone.DevServer.Game.Demo;

/// <summary>Settings of the demo game; validated at construction.</summary>
public sealed class DemoGameOptions
{
    /// <summary>The map the demo world is played on.</summary>
    public const uint DefaultMapId = 1;

    /// <summary>Cells per side of the default map; the server only checks that moves stay on it.</summary>
    public const uint DefaultMapSize = 64;

    /// <summary>Roles an account may hold: the role-select screen shows this many slots.</summary>
    public const int DefaultMaxRolesPerAccount = 4;

    /// <summary>Looks per class; appearance indexes run from 0 to this minus 1.</summary>
    public const uint DefaultAppearanceCount = 8;

    /// <summary>Cells in one move request: a long path across the default map, far below what would load a frame.</summary>
    public const int DefaultMaxPathLength = 256;

    /// <summary>Characters in one chat line: the chat box shows about two lines of this.</summary>
    public const int DefaultMaxChatLength = 200;

    /// <summary>New players appear up to this many cells away from the spawn cell, so a crowd does not stack.</summary>
    public const uint DefaultSpawnSpread = 3;

    /// <summary>Moves reach the players standing within this many cells (in x and in y) of where the mover starts or stops: about what a client's camera shows.</summary>
    public const uint DefaultViewRange = 32;

    /// <summary>Cells a move's straight segments may cross in all: a walk across a 1024-cell map, so a forged path costs the server little.</summary>
    public const int MaxRouteCells = 4096;

    /// <summary>Rings searched for a walkable spawn cell around the one asked for.</summary>
    public const int SpawnSearchRings = 64;

    /// <summary>The quake notice's text when none is given.</summary>
    public const string QuakeText = "大地在震动！";

    /// <summary>Changes are written to the accounts file at most this often.</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromMilliseconds(500);

    public DemoGameOptions(
        uint mapId = DefaultMapId,
        uint mapWidth = DefaultMapSize,
        uint mapHeight = DefaultMapSize,
        uint? spawnX = null,
        uint? spawnY = null,
        uint spawnSpread = DefaultSpawnSpread,
        int maxRolesPerAccount = DefaultMaxRolesPerAccount,
        uint appearanceCount = DefaultAppearanceCount,
        int maxPathLength = DefaultMaxPathLength,
        int maxChatLength = DefaultMaxChatLength,
        string? accountsFile = null,
        TimeSpan? saveDelay = null,
        string? welcomeNotice = null,
        DemoMap? map = null,
        uint viewRange = DefaultViewRange)
    {
        if (map is not null)
        {
            mapId = map.Id;
            mapWidth = (uint)map.Width;
            mapHeight = (uint)map.Height;
        }

        // Cells are unsigned 16-bit on the client.
        ArgumentOutOfRangeException.ThrowIfZero(mapWidth);
        ArgumentOutOfRangeException.ThrowIfZero(mapHeight);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(mapWidth, (uint)ushort.MaxValue + 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(mapHeight, (uint)ushort.MaxValue + 1);
        var x = spawnX ?? mapWidth / 2;
        var y = spawnY ?? mapHeight / 2;
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, mapWidth, nameof(spawnX));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, mapHeight, nameof(spawnY));
        var spawn = new GridCell(x, y);
        if (map is not null)
        {
            spawn = map.NearestWalkable(spawn, SpawnSearchRings)
                    ?? throw new ArgumentException($"no walkable cell within {SpawnSearchRings} cells of the spawn {spawn} on map {map.Id}", nameof(spawnX));
        }

        ArgumentOutOfRangeException.ThrowIfZero(viewRange);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRolesPerAccount, 1);
        ArgumentOutOfRangeException.ThrowIfZero(appearanceCount);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPathLength, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxChatLength, 1);
        var delay = saveDelay ?? DefaultSaveDelay;
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero, nameof(saveDelay));
        if (accountsFile is not null)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(accountsFile);
            accountsFile = Path.GetFullPath(accountsFile);
            var folder = Path.GetDirectoryName(accountsFile);
            if (folder is not null && !Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"the folder of the accounts file does not exist: {folder}");
            }
        }

        if (welcomeNotice is not null)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(welcomeNotice);
        }

        MapId = mapId;
        MapWidth = mapWidth;
        MapHeight = mapHeight;
        Spawn = spawn;
        Map = map;
        ViewRange = viewRange;
        SpawnSpread = spawnSpread;
        MaxRolesPerAccount = maxRolesPerAccount;
        AppearanceCount = appearanceCount;
        MaxPathLength = maxPathLength;
        MaxChatLength = maxChatLength;
        AccountsFile = accountsFile;
        SaveDelay = delay;
        WelcomeNotice = welcomeNotice;
    }

    public static DemoGameOptions Default { get; } = new();

    public uint MapId { get; }

    public uint MapWidth { get; }

    public uint MapHeight { get; }

    /// <summary>Where a role that has never been in the world appears.</summary>
    public GridCell Spawn { get; }

    public uint SpawnSpread { get; }

    /// <summary>The grid moves are checked against; none checks only that they stay on the map.</summary>
    public DemoMap? Map { get; }

    public uint ViewRange { get; }

    public int MaxRolesPerAccount { get; }

    public uint AppearanceCount { get; }

    public int MaxPathLength { get; }

    public int MaxChatLength { get; }

    /// <summary>JSON file the accounts are loaded from and saved to; none keeps them in memory only.</summary>
    public string? AccountsFile { get; }

    public TimeSpan SaveDelay { get; }

    /// <summary>Notice sent to each player entering the world; none sends nothing.</summary>
    public string? WelcomeNotice { get; }

    public bool Contains(GridCell cell) => cell.X < MapWidth && cell.Y < MapHeight;

    /// <summary>A cell a player may stand on: on the map, and walkable when there is a grid.</summary>
    public bool CanStand(GridCell cell) => Contains(cell) && (Map is null || Map.IsWalkable(cell));

    /// <summary>Whether a player at <paramref name="viewer"/> sees what happens at <paramref name="cell"/>.</summary>
    public bool InView(GridCell viewer, GridCell cell) =>
        Math.Abs((long)viewer.X - cell.X) <= ViewRange && Math.Abs((long)viewer.Y - cell.Y) <= ViewRange;
}
