using Google.Protobuf.Reflection;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// A loaded message type: its fields in field-number order, a lookup by number, and a Lua table of
/// its field names (slot i holds the name of field i), so encode and decode index script tables
/// with interned keys and never look a name up themselves.
/// </summary>
internal sealed class PbMessageType
{
    /// <summary>Field numbers up to this are found through an array; larger ones through a dictionary.</summary>
    private const int DenseNumberLimit = 256;

    private readonly PbField?[] _dense;
    private readonly Dictionary<int, PbField>? _sparse;

    /// <param name="include">Which fields the type has (pb.clear(type, field) leaves some out).</param>
    /// <param name="isProto3">Whether its file says syntax = "proto3".</param>
    public PbMessageType(MessageDescriptor descriptor, Func<FieldDescriptor, bool> include, bool isProto3)
    {
        Descriptor = descriptor;
        FullName = "." + descriptor.FullName;
        IsProto3 = isProto3;
        var fields = descriptor.Fields.InFieldNumberOrder().Where(include).ToList();
        Fields = new PbField[fields.Count];
        var maxDense = 0;
        for (var i = 0; i < fields.Count; i++)
        {
            Fields[i] = new PbField(fields[i], i + 1) { InProto3 = isProto3 };
            if (fields[i].FieldNumber <= DenseNumberLimit)
            {
                maxDense = Math.Max(maxDense, fields[i].FieldNumber);
            }
        }

        // Every oneof, the synthetic one of a proto3 optional field too: decode names the member that came.
        var oneofs = descriptor.Oneofs;
        Oneofs = new string[oneofs.Count];
        for (var i = 0; i < oneofs.Count; i++)
        {
            Oneofs[i] = oneofs[i].Name;
        }

        foreach (var field in Fields)
        {
            if (field.Descriptor.ContainingOneof is { } oneof)
            {
                field.OneofSlot = Fields.Length + oneof.Index + 1;
            }
        }

        _dense = new PbField?[maxDense + 1];
        foreach (var field in Fields)
        {
            if (field.Number <= DenseNumberLimit)
            {
                _dense[field.Number] = field;
            }
            else
            {
                (_sparse ??= [])[field.Number] = field;
            }
        }
    }

    public MessageDescriptor Descriptor { get; }

    public string FullName { get; }

    public string BaseName => Descriptor.Name;

    public PbTypeKind Kind => Descriptor.IsMapEntry ? PbTypeKind.Map : PbTypeKind.Message;

    public PbField[] Fields { get; }

    /// <summary>Oneof names by index; slot Fields.Length + index + 1 of the keys table holds each.</summary>
    public string[] Oneofs { get; }

    /// <summary>Values a decode gives the type's constructor: one per field, then one per oneof (the member's name).</summary>
    public int ValueCount => Fields.Length + Oneofs.Length;

    /// <summary>From a proto3 file: absent scalars read as zero, absent arrays and maps as empty tables.</summary>
    public bool IsProto3 { get; }

    public int KeysRef { get; private set; } = LUA_NOREF;

    /// <summary>pb.defaults table, made on first use; LUA_NOREF until then.</summary>
    public int DefaultsRef { get; set; } = LUA_NOREF;

    /// <summary>The Lua function that makes a decoded table from the field values (<see cref="PbConstructors"/>); LUA_NOREF until first use.</summary>
    public int ConstructorRef { get; set; } = LUA_NOREF;

    /// <summary>{ __index = defaults } for use_default_metatable.</summary>
    public int DefaultsMetatableRef { get; set; } = LUA_NOREF;

    public PbField? FieldFor(int number)
    {
        var dense = _dense;
        if ((uint)number < (uint)dense.Length)
        {
            return dense[number];
        }

        return _sparse is not null && _sparse.TryGetValue(number, out var field) ? field : null;
    }

    public PbField? FieldNumbered(int number) => Fields.FirstOrDefault(f => f.Number == number);

    public PbField? FieldNamed(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    public void CreateKeys(nint L, List<int> refs)
    {
        lua_createtable(L, ValueCount, 0);
        foreach (var field in Fields)
        {
            LuaHost.PushString(L, field.Name);
            lua_rawseti(L, -2, field.Ordinal);
        }

        for (var i = 0; i < Oneofs.Length; i++)
        {
            LuaHost.PushString(L, Oneofs[i]);
            lua_rawseti(L, -2, Fields.Length + i + 1);
        }

        KeysRef = luaL_ref(L, LUA_REGISTRYINDEX);
        refs.Add(KeysRef);
    }
}
