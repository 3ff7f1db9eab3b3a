using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// A pb state: the loaded schema files, the message and enum types built from them with
/// Google.Protobuf's descriptor classes, the options, and the Lua tables cached per type.
/// Main thread only.
/// </summary>
internal sealed class PbState
{
    /// <summary>Imports of the well-known types resolve to the copies built into Google.Protobuf when a set lacks them.</summary>
    private static readonly Dictionary<string, FileDescriptor> s_wellKnown = new[]
    {
        AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, TypeReflection.Descriptor, WrappersReflection.Descriptor,
        DescriptorReflection.Descriptor,
    }.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Between a file's name and the number that tells apart files loaded under the same name.</summary>
    private const char SameNameSeparator = '\u0001';

    private readonly LuaHost _host;
    private readonly List<int> _refs = [];
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);
    private readonly HashSet<string> _clearedFields = new(StringComparer.Ordinal);

    // Loaded files under names of their own; a later file that comes under a name already loaded
    // joins that name's group (importing the name imports the whole group) instead of replacing it.
    private List<FileDescriptorProto> _files = [];
    private Dictionary<string, List<string>> _groups = new(StringComparer.Ordinal);
    private IReadOnlyList<FileDescriptor> _builtFiles = [];
    private int _fileCounter;

    // Type names as scripts pass them (Lua strings) to slots of _named, so that encode and decode
    // find their type with one raw lookup and no managed string. Only names that resolve are kept
    // (at most two spellings per type), and they are forgotten whenever the names change.
    private readonly List<PbMessageType> _named = [];
    private int _namesRef = LUA_NOREF;

    public PbState(LuaHost host)
    {
        _host = host;
    }

    public PbOptions Options { get; } = new();

    public Dictionary<string, PbMessageType> Messages { get; private set; } = new(StringComparer.Ordinal);

    public Dictionary<string, PbEnumType> Enums { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>pb.defaults("*map") and ("*array"): metatables given to decoded maps and arrays.</summary>
    public int MapMetatableRef { get; set; } = LUA_NOREF;

    public int ArrayMetatableRef { get; set; } = LUA_NOREF;

    /// <summary>Live userdata that stand for this state (pb.state() results).</summary>
    public int Handles { get; set; }

    /// <summary>
    /// Adds the files of a serialized FileDescriptorSet (what protoc -o writes) to the loaded ones.
    /// A type defined again replaces the earlier definition; the other types of the earlier file
    /// stay, also when the new file comes under the same name (two unnamed compiles in a row).
    /// Imports resolve against files loaded before, so sets may come one by one in dependency
    /// order. On failure nothing changes.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out string error)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException exception)
        {
            error = "not a descriptor set: " + exception.Message;
            return false;
        }

        var files = new List<FileDescriptorProto>(_files);
        var groups = _groups.ToDictionary(g => g.Key, g => new List<string>(g.Value), StringComparer.Ordinal);
        var counter = _fileCounter;
        var newNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            StripRedefined(files, groups, new HashSet<string>(TopLevelNames(file), StringComparer.Ordinal));
            var stored = file;
            if (groups.TryGetValue(file.Name, out var group))
            {
                stored = file.Clone();
                stored.Name = file.Name + SameNameSeparator + (++counter).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                groups[file.Name] = group = [];
            }

            group.Add(stored.Name);
            files.Add(stored);
            ForEachTypeName(file.Package, file.MessageType, file.EnumType, n => newNames.Add(n));
        }

        var cleared = new HashSet<string>(_cleared, StringComparer.Ordinal);
        cleared.ExceptWith(newNames);
        var clearedFields = new HashSet<string>(_clearedFields.Where(f => !newNames.Contains(f[..f.IndexOf('\0', StringComparison.Ordinal)])), StringComparer.Ordinal);
        IReadOnlyList<FileDescriptor> built;
        PbSchema schema;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(Order(files, groups).Select(f => f.ToByteString()));
            schema = PbSchema.Build(built, cleared, clearedFields);
        }
        catch (Exception exception)
        {
            // Whatever the descriptor classes or the schema's own values refuse is the script's bad input.
            error = exception.Message;
            return false;
        }

        _files = files;
        _groups = groups;
        _fileCounter = counter;
        _builtFiles = built;
        _cleared.Clear();
        _cleared.UnionWith(cleared);
        _clearedFields.Clear();
        _clearedFields.UnionWith(clearedFields);
        Commit(schema);
        error = string.Empty;
        return true;
    }

    /// <summary>pb.clear(): every type, file and cached table goes.</summary>
    public void Clear()
    {
        _files = [];
        _groups = new(StringComparer.Ordinal);
        _builtFiles = [];
        _cleared.Clear();
        _clearedFields.Clear();
        ReleaseTables();
        Messages.Clear();
        Enums.Clear();
    }

    /// <summary>pb.clear(type): the name stops resolving until its file is loaded again.</summary>
    public bool Remove(string fullName)
    {
        var removed = Messages.Remove(fullName) | Enums.Remove(fullName);
        if (removed)
        {
            _cleared.Add(fullName);
            ForgetNames();
        }

        return removed;
    }

    /// <summary>pb.clear(type, field): the type goes on without that field until its file is loaded again.</summary>
    public bool RemoveField(string fullName, string fieldName)
    {
        if (!Messages.TryGetValue(fullName, out var type) || type.FieldNamed(fieldName) is null)
        {
            return false;
        }

        var key = fullName + "\0" + fieldName;
        var clearedFields = new HashSet<string>(_clearedFields, StringComparer.Ordinal) { key };
        var schema = PbSchema.Build(_builtFiles, _cleared, clearedFields);
        _clearedFields.Add(key);
        Commit(schema);
        return true;
    }

    /// <summary>Names as scripts write them: ".pkg.Msg" or "pkg.Msg".</summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessageType? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));

    public PbEnumType? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    /// <summary>The message type named by the string at <paramref name="index"/>; null when none is loaded under that name.</summary>
    public unsafe PbMessageType? FindMessage(nint L, int index)
    {
        if (_namesRef != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
            lua_pushvalue(L, index);
            var known = lua_rawget(L, -2) == LUA_TNUMBER;
            var slot = lua_tointegerx(L, -1, null);
            lua_settop(L, -3);
            if (known)
            {
                return _named[(int)slot];
            }
        }

        var type = FindMessage(LuaHost.ToStringRaw(L, index)!);
        if (type is not null)
        {
            if (_namesRef == LUA_NOREF)
            {
                lua_createtable(L, 0, 8);
                _namesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }

            lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
            lua_pushvalue(L, index);
            lua_pushinteger(L, _named.Count);
            lua_rawset(L, -3);
            lua_settop(L, -2);
            _named.Add(type);
        }

        return type;
    }

    /// <summary>Frees the registry slots of the cached tables (the state is dropped, or rebuilt).</summary>
    public void ReleaseTables()
    {
        ForgetNames();
        if (_host.IsClosed)
        {
            _refs.Clear();
            return;
        }

        foreach (var reference in _refs)
        {
            luaL_unref(_host.L, LUA_REGISTRYINDEX, reference);
        }

        _refs.Clear();
        foreach (var type in Messages.Values)
        {
            type.DefaultsRef = LUA_NOREF;
            type.DefaultsMetatableRef = LUA_NOREF;
            type.ConstructorRef = LUA_NOREF;
        }
    }

    /// <summary>Keeps a registry slot to be freed with the state's tables.</summary>
    public int Keep(int reference)
    {
        _refs.Add(reference);
        return reference;
    }

    private void ForgetNames()
    {
        if (_namesRef != LUA_NOREF && !_host.IsClosed)
        {
            luaL_unref(_host.L, LUA_REGISTRYINDEX, _namesRef);
        }

        _namesRef = LUA_NOREF;
        _named.Clear();
    }

    /// <summary>Makes <paramref name="schema"/> the state's types, with fresh Lua tables for them.</summary>
    private void Commit(PbSchema schema)
    {
        ReleaseTables();
        Messages = schema.Messages;
        Enums = schema.Enums;
        var L = _host.L;
        foreach (var type in schema.AllMessages)
        {
            type.CreateKeys(L, _refs);
        }

        foreach (var type in schema.AllEnums)
        {
            type.CreateLookup(L, _refs);
        }
    }

    /// <summary>Top-level message and enum names of a file, as ".pkg.Name".</summary>
    private static IEnumerable<string> TopLevelNames(FileDescriptorProto file)
    {
        var prefix = string.IsNullOrEmpty(file.Package) ? "." : "." + file.Package + ".";
        return file.MessageType.Select(m => prefix + m.Name).Concat(file.EnumType.Select(e => prefix + e.Name));
    }

    /// <summary>Takes the types a new file defines out of the files loaded before; a file left with no types goes.</summary>
    private static void StripRedefined(List<FileDescriptorProto> files, Dictionary<string, List<string>> groups, HashSet<string> defined)
    {
        if (defined.Count == 0)
        {
            return;
        }

        for (var i = files.Count - 1; i >= 0; i--)
        {
            var file = files[i];
            var prefix = string.IsNullOrEmpty(file.Package) ? "." : "." + file.Package + ".";
            if (!file.MessageType.Any(m => defined.Contains(prefix + m.Name)) && !file.EnumType.Any(e => defined.Contains(prefix + e.Name)))
            {
                continue;
            }

            var stripped = file.Clone();
            RemoveWhere(stripped.MessageType, m => defined.Contains(prefix + m.Name));
            RemoveWhere(stripped.EnumType, e => defined.Contains(prefix + e.Name));
            if (stripped.MessageType.Count > 0 || stripped.EnumType.Count > 0 || stripped.Service.Count > 0 || stripped.Extension.Count > 0)
            {
                files[i] = stripped;
                continue;
            }

            files.RemoveAt(i);
            foreach (var (name, members) in groups)
            {
                if (members.Remove(file.Name) && members.Count == 0)
                {
                    groups.Remove(name);
                }
            }
        }
    }

    private static void RemoveWhere<T>(Google.Protobuf.Collections.RepeatedField<T> items, Func<T, bool> predicate)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (predicate(items[i]))
            {
                items.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Files in dependency order (BuildFromByteStrings needs each import before its user), each
    /// import of a name turned into imports of every file loaded under it; imports of well-known
    /// types that no loaded file provides come from Google.Protobuf.
    /// </summary>
    private static List<FileDescriptorProto> Order(List<FileDescriptorProto> files, Dictionary<string, List<string>> groups)
    {
        var byName = files.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var ordered = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: in progress, true: done

        List<string> Resolve(string dependency, string importer)
        {
            if (groups.TryGetValue(dependency, out var group) && group.Count > 0)
            {
                return group;
            }

            if (!byName.ContainsKey(dependency))
            {
                if (!s_wellKnown.TryGetValue(dependency, out var builtIn))
                {
                    throw new InvalidOperationException($"'{importer}' imports '{dependency}', which is not loaded (build the set with --include_imports, or load that file first)");
                }

                byName[dependency] = FileDescriptorProto.Parser.ParseFrom(builtIn.SerializedData);
            }

            return [dependency];
        }

        void Visit(FileDescriptorProto file, string? importedBy)
        {
            if (state.TryGetValue(file.Name, out var done))
            {
                if (!done)
                {
                    throw new InvalidOperationException($"'{file.Name}' imports itself through '{importedBy}'");
                }

                return;
            }

            state[file.Name] = false;
            var resolved = file.Dependency.Select(d => Resolve(d, file.Name)).ToList();
            foreach (var names in resolved)
            {
                foreach (var name in names)
                {
                    Visit(byName[name], file.Name);
                }
            }

            state[file.Name] = true;
            if (resolved.Select((names, i) => names.Count == 1 && names[0] == file.Dependency[i]).All(same => same))
            {
                ordered.Add(file);
                return;
            }

            // Positions of public and weak imports move with the list.
            var rewritten = file.Clone();
            rewritten.Dependency.Clear();
            rewritten.PublicDependency.Clear();
            rewritten.WeakDependency.Clear();
            for (var i = 0; i < resolved.Count; i++)
            {
                foreach (var name in resolved[i])
                {
                    if (file.PublicDependency.Contains(i))
                    {
                        rewritten.PublicDependency.Add(rewritten.Dependency.Count);
                    }

                    if (file.WeakDependency.Contains(i))
                    {
                        rewritten.WeakDependency.Add(rewritten.Dependency.Count);
                    }

                    rewritten.Dependency.Add(name);
                }
            }

            ordered.Add(rewritten);
        }

        foreach (var file in files)
        {
            Visit(file, null);
        }

        return ordered;
    }

    private static void ForEachTypeName(string package, IEnumerable<DescriptorProto> messages, IEnumerable<EnumDescriptorProto> enums, Action<string> action)
    {
        var prefix = string.IsNullOrEmpty(package) ? "." : "." + package + ".";
        foreach (var message in messages)
        {
            action(prefix + message.Name);
            ForEachTypeName(prefix[1..] + message.Name, message.NestedType, message.EnumType, action);
        }

        foreach (var enumType in enums)
        {
            action(prefix + enumType.Name);
        }
    }
}
