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

    private readonly LuaHost _host;
    private readonly List<int> _refs = [];
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);
    private List<FileDescriptorProto> _files = [];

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

    public Dictionary<string, PbMessageType> Messages { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, PbEnumType> Enums { get; } = new(StringComparer.Ordinal);

    /// <summary>pb.defaults("*map") and ("*array"): metatables given to decoded maps and arrays.</summary>
    public int MapMetatableRef { get; set; } = LUA_NOREF;

    public int ArrayMetatableRef { get; set; } = LUA_NOREF;

    /// <summary>Live userdata that stand for this state (pb.state() results).</summary>
    public int Handles { get; set; }

    /// <summary>
    /// Adds the files of a serialized FileDescriptorSet (what protoc -o writes) to the loaded ones; a
    /// file of the same name is replaced. Imports resolve against files loaded before, so sets may
    /// come one by one in dependency order. On failure nothing changes.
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
        foreach (var file in set.File)
        {
            var existing = files.FindIndex(f => f.Name == file.Name);
            if (existing >= 0)
            {
                files[existing] = file;
            }
            else
            {
                files.Add(file);
            }
        }

        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(Order(files, out var added).Select(f => f.ToByteString()));
            files.AddRange(added);
        }
        catch (Exception exception) when (exception is DescriptorValidationException or ArgumentException or InvalidOperationException or InvalidProtocolBufferException or KeyNotFoundException)
        {
            error = exception.Message;
            return false;
        }

        _files = files;
        foreach (var file in set.File)
        {
            ForEachTypeName(file.Package, file.MessageType, file.EnumType, name => _cleared.Remove(name));
        }

        Rebuild(built);
        error = string.Empty;
        return true;
    }

    /// <summary>pb.clear(): every type, file and cached table goes.</summary>
    public void Clear()
    {
        _files = [];
        _cleared.Clear();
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

    private void Rebuild(IReadOnlyList<FileDescriptor> built)
    {
        ReleaseTables();
        Messages.Clear();
        Enums.Clear();
        foreach (var file in built)
        {
            foreach (var message in file.MessageTypes)
            {
                AddMessage(message);
            }

            foreach (var enumType in file.EnumTypes)
            {
                AddEnum(enumType);
            }
        }

        // Fields link to types by descriptor name; cleared names still link, they only stop resolving for scripts.
        var allMessages = new Dictionary<MessageDescriptor, PbMessageType>();
        var allEnums = new Dictionary<EnumDescriptor, PbEnumType>();
        foreach (var type in _built)
        {
            allMessages[type.Descriptor] = type;
        }

        foreach (var type in _builtEnums)
        {
            allEnums[type.Descriptor] = type;
        }

        var L = _host.L;
        foreach (var type in _built)
        {
            foreach (var field in type.Fields)
            {
                if (field.Type is FieldType.Message or FieldType.Group)
                {
                    field.MessageType = allMessages[field.Descriptor.MessageType];
                }
                else if (field.Type == FieldType.Enum)
                {
                    field.EnumType = allEnums[field.Descriptor.EnumType];
                }
            }

            type.CreateKeys(L, _refs);
        }

        foreach (var type in _builtEnums)
        {
            type.CreateLookup(L, _refs);
        }

        _built.Clear();
        _builtEnums.Clear();
    }

    private readonly List<PbMessageType> _built = [];
    private readonly List<PbEnumType> _builtEnums = [];

    private void AddMessage(MessageDescriptor descriptor)
    {
        var type = new PbMessageType(descriptor);
        _built.Add(type);
        if (!_cleared.Contains(type.FullName))
        {
            Messages[type.FullName] = type;
        }

        foreach (var nested in descriptor.NestedTypes)
        {
            AddMessage(nested);
        }

        foreach (var enumType in descriptor.EnumTypes)
        {
            AddEnum(enumType);
        }
    }

    private void AddEnum(EnumDescriptor descriptor)
    {
        var type = new PbEnumType(descriptor);
        _builtEnums.Add(type);
        if (!_cleared.Contains(type.FullName))
        {
            Enums[type.FullName] = type;
        }
    }

    /// <summary>Files in dependency order (BuildFromByteStrings needs each import before its user).</summary>
    private static List<FileDescriptorProto> Order(List<FileDescriptorProto> files, out List<FileDescriptorProto> added)
    {
        var byName = files.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var ordered = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: in progress, true: done
        added = [];
        var addedLocal = added;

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
            foreach (var dependency in file.Dependency)
            {
                if (!byName.TryGetValue(dependency, out var imported))
                {
                    if (!s_wellKnown.TryGetValue(dependency, out var builtIn))
                    {
                        throw new InvalidOperationException($"'{file.Name}' imports '{dependency}', which is not loaded (build the set with --include_imports, or load that file first)");
                    }

                    imported = FileDescriptorProto.Parser.ParseFrom(builtIn.SerializedData);
                    byName[dependency] = imported;
                    addedLocal.Add(imported);
                }

                Visit(imported, file.Name);
            }

            state[file.Name] = true;
            ordered.Add(file);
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
