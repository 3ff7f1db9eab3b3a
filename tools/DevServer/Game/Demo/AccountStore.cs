using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Game.Demo;

/// <summary>
/// Accounts by open id and their roles, with role names unique on the server. Records are immutable;
/// a change replaces a record and raises <see cref="Changed"/>.
/// </summary>
/// <remarks>Any thread; every member takes the store's lock.</remarks>
public sealed class AccountStore
{
    /// <summary>Role ids start here so that they never look like account ids in logs.</summary>
    public const ulong FirstRoleId = 10_001;

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _byOpenId = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, Entry> _byId = [];
    private readonly Dictionary<ulong, RoleRecord> _roles = [];
    private readonly Dictionary<string, ulong> _roleByNameKey = new(StringComparer.Ordinal);
    private readonly int _maxRolesPerAccount;
    private ulong _nextAccountId = 1;
    private ulong _nextRoleId = FirstRoleId;
    private long _version;

    public AccountStore(int maxRolesPerAccount = DemoGameOptions.DefaultMaxRolesPerAccount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRolesPerAccount, 1);
        _maxRolesPerAccount = maxRolesPerAccount;
    }

    /// <summary>Raised after each change, outside the store's lock.</summary>
    public event Action? Changed;

    public int AccountCount
    {
        get
        {
            lock (_lock)
            {
                return _byId.Count;
            }
        }
    }

    public int RoleCount
    {
        get
        {
            lock (_lock)
            {
                return _roles.Count;
            }
        }
    }

    /// <summary>Counts changes; the accounts file writer saves when it moved.</summary>
    public long Version => Interlocked.Read(ref _version);

    public (AccountRecord Account, bool Created) GetOrCreate(string openId, long now)
    {
        ArgumentNullException.ThrowIfNull(openId);
        AccountRecord account;
        lock (_lock)
        {
            if (_byOpenId.TryGetValue(openId, out var found))
            {
                return (found.Account, false);
            }

            account = new AccountRecord(_nextAccountId++, openId, now);
            var entry = new Entry(account);
            _byOpenId.Add(openId, entry);
            _byId.Add(account.Id, entry);
            Interlocked.Increment(ref _version);
        }

        Changed?.Invoke();
        return (account, true);
    }

    public AccountRecord? Find(string openId)
    {
        lock (_lock)
        {
            return _byOpenId.TryGetValue(openId, out var entry) ? entry.Account : null;
        }
    }

    /// <summary>The account's roles, oldest first; empty for an unknown account.</summary>
    public IReadOnlyList<RoleRecord> RolesOf(ulong accountId)
    {
        lock (_lock)
        {
            return _byId.TryGetValue(accountId, out var entry) ? [.. entry.RoleIds.Select(id => _roles[id])] : [];
        }
    }

    /// <summary>The role when it belongs to the account.</summary>
    public RoleRecord? FindRole(ulong accountId, ulong roleId)
    {
        lock (_lock)
        {
            return _roles.TryGetValue(roleId, out var role) && role.AccountId == accountId ? role : null;
        }
    }

    /// <summary>Creates a role, or says why not: <see cref="ErrorCode.NameInvalid"/>, <see cref="ErrorCode.NameTaken"/>,
    /// <see cref="ErrorCode.RoleLimit"/>, <see cref="ErrorCode.NotLoggedIn"/> for an unknown account.</summary>
    public ErrorCode TryCreateRole(ulong accountId, string name, RoleClass roleClass, uint appearance, long now, out RoleRecord? role)
    {
        role = null;
        if (!DemoTextRules.IsValidRoleName(name))
        {
            return ErrorCode.NameInvalid;
        }

        var key = DemoTextRules.RoleNameKey(name);
        lock (_lock)
        {
            if (!_byId.TryGetValue(accountId, out var entry))
            {
                return ErrorCode.NotLoggedIn;
            }

            if (_roleByNameKey.ContainsKey(key))
            {
                return ErrorCode.NameTaken;
            }

            if (entry.RoleIds.Count >= _maxRolesPerAccount)
            {
                return ErrorCode.RoleLimit;
            }

            role = new RoleRecord(_nextRoleId++, accountId, name, roleClass, appearance, Level: 1, now, Position: null);
            _roles.Add(role.Id, role);
            _roleByNameKey.Add(key, role.Id);
            entry.RoleIds.Add(role.Id);
            Interlocked.Increment(ref _version);
        }

        Changed?.Invoke();
        return ErrorCode.None;
    }

    /// <summary>Records where the role stands; false for an unknown role.</summary>
    public bool SetPosition(ulong roleId, GridCell position)
    {
        lock (_lock)
        {
            if (!_roles.TryGetValue(roleId, out var role))
            {
                return false;
            }

            if (role.Position == position)
            {
                return true;
            }

            _roles[roleId] = role with { Position = position };
            Interlocked.Increment(ref _version);
        }

        Changed?.Invoke();
        return true;
    }

    /// <summary>Rebuilds a store from the accounts file, refusing data that breaks the store's rules.</summary>
    /// <exception cref="InvalidDataException">Duplicate ids, open ids or names, or invalid values.</exception>
    internal static AccountStore Restore(AccountFileData data, int maxRolesPerAccount)
    {
        if (data.Format != AccountFileData.CurrentFormat)
        {
            throw new InvalidDataException($"format {data.Format} is not {AccountFileData.CurrentFormat}");
        }

        var store = new AccountStore(maxRolesPerAccount);
        ulong maxAccount = 0;
        ulong maxRole = FirstRoleId - 1;
        foreach (var a in data.Accounts ?? [])
        {
            if (a is null || a.Id == 0 || !DemoTextRules.IsValidOpenId(a.OpenId) || store._byId.ContainsKey(a.Id) || store._byOpenId.ContainsKey(a.OpenId))
            {
                throw new InvalidDataException($"account {a?.Id} ({DemoTextRules.OpenIdTag(a?.OpenId)}) is invalid or a duplicate");
            }

            var entry = new Entry(new AccountRecord(a.Id, a.OpenId, a.CreatedAt));
            store._byId.Add(a.Id, entry);
            store._byOpenId.Add(a.OpenId, entry);
            maxAccount = Math.Max(maxAccount, a.Id);
            foreach (var r in a.Roles ?? [])
            {
                if (r is null || !DemoTextRules.IsValidRoleName(r.Name) || store._roles.ContainsKey(r.Id)
                    || !Enum.IsDefined((RoleClass)r.RoleClass) || (r.X is null) != (r.Y is null))
                {
                    throw new InvalidDataException($"role {r?.Id} ({r?.Name}) of account {a.Id} is invalid or a duplicate");
                }

                var key = DemoTextRules.RoleNameKey(r.Name);
                if (!store._roleByNameKey.TryAdd(key, r.Id))
                {
                    throw new InvalidDataException($"role name {r.Name} is used twice");
                }

                GridCell? position = r.X is { } x && r.Y is { } y ? new GridCell(x, y) : null;
                store._roles.Add(r.Id, new RoleRecord(r.Id, a.Id, r.Name, (RoleClass)r.RoleClass, r.Appearance, r.Level, r.CreatedAt, position));
                entry.RoleIds.Add(r.Id);
                maxRole = Math.Max(maxRole, r.Id);
            }
        }

        // A hand-edited file may carry stale counters; never give out an id twice.
        store._nextAccountId = Math.Max(data.NextAccountId, maxAccount + 1);
        store._nextRoleId = Math.Max(data.NextRoleId, maxRole + 1);
        return store;
    }

    internal AccountFileData Snapshot(out long version)
    {
        lock (_lock)
        {
            version = _version;
            var accounts = _byId.Values
                .OrderBy(e => e.Account.Id)
                .Select(e => new AccountFileAccount(
                    e.Account.Id,
                    e.Account.OpenId,
                    e.Account.CreatedAt,
                    [.. e.RoleIds.Select(id => _roles[id]).Select(r => new AccountFileRole(
                        r.Id, r.Name, (int)r.Class, r.Appearance, r.Level, r.CreatedAt, r.Position?.X, r.Position?.Y))]))
                .ToList();
            return new AccountFileData(AccountFileData.CurrentFormat, _nextAccountId, _nextRoleId, accounts);
        }
    }

    private sealed class Entry(AccountRecord account)
    {
        public AccountRecord Account { get; } = account;

        public List<ulong> RoleIds { get; } = [];
    }
}
