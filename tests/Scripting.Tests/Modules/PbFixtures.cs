using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Waystone.Scripting.Tests.Modules.Protos;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>The same AllKinds message as a Lua table and as generated C#, plus a Lua deep comparison.</summary>
internal static class PbFixtures
{
    public const string Lua = """
        function same(a, b, path)
          path = path or "value"
          if type(a) ~= type(b) then error(path .. ": " .. tostring(a) .. " vs " .. tostring(b), 0) end
          if type(a) ~= "table" then
            if a ~= b then error(path .. ": " .. tostring(a) .. " vs " .. tostring(b), 0) end
            return true
          end
          for k, v in pairs(a) do same(v, b[k], path .. "." .. tostring(k)) end
          for k, v in pairs(b) do if a[k] == nil then error(path .. "." .. tostring(k) .. " only on the right", 0) end end
          return true
        end
        full = {
          f_double = -1.5, f_float = 0.25, f_int64 = -9007199254740993, f_uint64 = -1, f_int32 = -42,
          f_fixed64 = 1234567890123, f_fixed32 = 4000000000, f_bool = true, f_string = "h\u{e9}llo \u{4e16}",
          f_bytes = "\0\1\255", f_uint32 = 4294967295, f_sfixed32 = -7, f_sfixed64 = -8, f_sint32 = -9,
          f_sint64 = -10, f_enum = "COLOR_NEGATIVE", f_inner = { id = 1, label = "in" },
          r_int32 = { 1, -2, 300 }, r_double = { 0.5, -2.25 }, r_sint64 = { -1, 1 }, r_string = { "a", "", "c" },
          r_inner = { { id = 2, label = "" }, { id = 0, label = "x" } }, r_enum = { "COLOR_RED", "COLOR_GREEN" },
          r_bool = { true, false }, r_fixed32 = { 1, 4294967295 },
          m_string_int = { k = 5 }, m_int_inner = { [7] = { id = 70, label = "" } },
          o_inner = { id = 9, label = "" }, opt_int32 = 0,
          stamp = { seconds = 1700000000, nanos = 5 }, wrapped = { value = -1 },
          tree = { value = 1, child = { value = 2 } }, far_field = 3,
        }
        """;

    public static AllKinds Generated()
    {
        var message = new AllKinds
        {
            FDouble = -1.5, FFloat = 0.25f, FInt64 = -9007199254740993, FUint64 = ulong.MaxValue, FInt32 = -42,
            FFixed64 = 1234567890123, FFixed32 = 4000000000, FBool = true, FString = "h\u00e9llo \u4e16",
            FBytes = ByteString.CopyFrom(0, 1, 255), FUint32 = uint.MaxValue, FSfixed32 = -7, FSfixed64 = -8,
            FSint32 = -9, FSint64 = -10, FEnum = Color.Negative, FInner = new Inner { Id = 1, Label = "in" },
            OInner = new Inner { Id = 9 }, OptInt32 = 0,
            Stamp = new Timestamp { Seconds = 1700000000, Nanos = 5 }, Wrapped = -1,
            Tree = new Recursive { Value = 1, Child = new Recursive { Value = 2 } }, FarField = 3,
        };
        message.RInt32.Add([1, -2, 300]);
        message.RDouble.Add([0.5, -2.25]);
        message.RSint64.Add([-1, 1]);
        message.RString.Add(["a", "", "c"]);
        message.RInner.Add([new Inner { Id = 2 }, new Inner { Label = "x" }]);
        message.REnum.Add([Color.Red, Color.Green]);
        message.RBool.Add([true, false]);
        message.RFixed32.Add([1u, uint.MaxValue]);
        message.MStringInt["k"] = 5;
        message.MIntInner[7] = new Inner { Id = 70 };
        return message;
    }
}
