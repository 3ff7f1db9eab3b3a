namespace Waystone.Scripting.Tests.Modules;

public sealed class CjsonTests
{
    [Theory]
    // Decoded, then encoded again with the defaults (14 significant digits, "/" escaped, empty table as {}).
    [InlineData("[1,2,3]", "[1,2,3]")]
    [InlineData("{\"a\":null}", "{\"a\":null}")]
    [InlineData("[null,true,false]", "[null,true,false]")]
    [InlineData("\"\\u00e9\\u4e16\"", "\"é世\"")]
    [InlineData("\"\\ud83d\\ude00\"", "\"😀\"")]
    [InlineData("\"a\\/b\\\"c\\\\d\\n\\t\\u0001\"", "\"a\\/b\\\"c\\\\d\\n\\t\\u0001\"")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("9223372036854775808", "9.2233720368548e+18")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e-7", "1e-07")]
    [InlineData("1.7976931348623157e308", "1.7976931348623e+308")]
    [InlineData("5e-324", "4.9406564584125e-324")]
    [InlineData("-0", "-0")]
    [InlineData("123456789012345.6", "1.2345678901235e+14")]
    [InlineData("0.0001", "0.0001")]
    [InlineData("100000000000000", "100000000000000")]
    [InlineData("1e14", "1e+14")]
    [InlineData("{}", "{}")]
    [InlineData("[]", "{}")]
    [InlineData(" [ { \"k\" : [ ] } ] ", "[{\"k\":{}}]")]
    public void DecodeThenEncode_GivesTheCjsonText(string json, string expected)
    {
        using var host = ModuleTestHost.Create();
        host.SetGlobal("json", json);
        Assert.Equal(expected, host.Run<string>("local cjson = require 'cjson' return cjson.encode(cjson.decode(json))"));
    }

    [Theory]
    [InlineData("return cjson.encode({ [3] = 'x' })", "[null,null,\"x\"]")]
    [InlineData("return cjson.encode({ 1, 2, nil, 4 })", "[1,2,null,4]")]
    [InlineData("cjson.encode_sparse_array(true) return cjson.encode({ [1000] = 'x' })", "{\"1000\":\"x\"}")]
    [InlineData("cjson.encode_sparse_array(false, 0) return #cjson.encode({ [20] = 1 })", "98")]
    [InlineData("return cjson.encode({ [1] = 1, x = 2 }):len() == 13 and 'object' or '?'", "object")]
    [InlineData("return cjson.encode(cjson.null) .. cjson.encode({ cjson.null })", "null[null]")]
    [InlineData("return tostring(cjson.decode('null') == cjson.null) .. tostring(cjson.decode('[null]')[1] == cjson.null)", "truetrue")]
    [InlineData("return cjson.encode(setmetatable({}, cjson.empty_array_mt)) .. cjson.encode({ cjson.empty_array })", "[][[]]")]
    [InlineData("cjson.encode_empty_table_as_object(false) return cjson.encode({})", "[]")]
    [InlineData("cjson.encode_escape_forward_slash(false) return cjson.encode('a/b')", "\"a/b\"")]
    [InlineData("cjson.encode_number_precision(17) return cjson.encode(0.1 + 0.2)", "0.30000000000000004")]
    [InlineData("return cjson.encode(0.1 + 0.2)", "0.3")]
    [InlineData("cjson.encode_invalid_numbers('null') return cjson.encode({ 1/0, 0/0 })", "[null,null]")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({ 1/0, -1/0 })", "[Infinity,-Infinity]")]
    [InlineData("cjson.encode_max_depth(2) return select(2, pcall(cjson.encode, { { { 1 } } })):match('excessive nesting %(3%)')", "excessive nesting (3)")]
    [InlineData("cjson.decode_max_depth(2) return tostring(pcall(cjson.decode, '[[1]]')) .. tostring(pcall(cjson.decode, '[[[1]]]'))", "truefalse")]
    [InlineData("local a, b, c = cjson.encode_sparse_array() return tostring(a) .. b .. c", "false210")]
    [InlineData("local other = cjson.new() other.encode_number_precision(3) return cjson.encode(1/3) .. ' ' .. other.encode(1/3)", "0.33333333333333 0.333")]
    [InlineData("return cjson.encode({ [1.5] = 'a' })", "{\"1.5\":\"a\"}")]
    [InlineData("local s = cjson.encode('\\0\\127\\xff') return s:sub(1, 13) .. s:byte(14) .. s:sub(15)", "\"\\u0000\\u007f255\"")]
    [InlineData("cjson.decode_array_with_array_mt(true) return cjson.encode(cjson.decode('[]'))", "[]")]
    [InlineData("return cjson.decode('{\"1\":2}')['1']", "2")]
    public void Settings_BehaveAsScriptsExpect(string code, string expected)
    {
        using var host = ModuleTestHost.Create();
        // Only one key in the object case, so its byte count is fixed: {"1":1,"x":2}.
        Assert.Equal(expected, host.Run<string>("local cjson = require 'cjson' return tostring((function() " + code + " end)())"));
    }

    [Fact]
    public void Modules_AreAlreadyLoadedAndIndependent()
    {
        using var host = ModuleTestHost.Create();
        Assert.True(host.Run<bool>("""
            local cjson, safe = package.loaded["cjson"], package.loaded["cjson.safe"]
            assert(cjson and safe and require("cjson") == cjson and cjson ~= safe)
            safe.encode_number_precision(4)
            return cjson.encode_number_precision() == 14 and safe.encode(1/3) == "0.3333" and safe.new().encode_number_precision() == 14
            """));
    }
}
