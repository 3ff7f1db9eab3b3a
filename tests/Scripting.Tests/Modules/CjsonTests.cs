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
    [InlineData("[[1,2,3],{\"x\":[4,5]},[],{\"y\":{}},\"s\"]", "[[1,2,3],{\"x\":[4,5]},{},{\"y\":{}},\"s\"]")]
    [InlineData("{\"a\":1,\"a\":2}", "{\"a\":2}")]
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
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({ 1/0, -1/0, 0/0, -(0/0) })", "[inf,-inf,nan,nan]")]
    [InlineData("cjson.encode_max_depth(2) return select(2, pcall(cjson.encode, { { { 1 } } })):match('excessive nesting %(3%)')", "excessive nesting (3)")]
    [InlineData("cjson.decode_max_depth(2) return tostring(pcall(cjson.decode, '[[1]]')) .. tostring(pcall(cjson.decode, '[[[1]]]'))", "truefalse")]
    [InlineData("local a, b, c = cjson.encode_sparse_array() return tostring(a) .. b .. c", "false210")]
    [InlineData("local other = cjson.new() other.encode_number_precision(3) return cjson.encode(1/3) .. ' ' .. other.encode(1/3)", "0.33333333333333 0.333")]
    [InlineData("return cjson.encode({ [1.5] = 'a' })", "{\"1.5\":\"a\"}")]
    [InlineData("local s = cjson.encode('\\0\\127\\xff') return s:sub(1, 13) .. s:byte(14) .. s:sub(15)", "\"\\u0000\\u007f255\"")]
    [InlineData("cjson.decode_array_with_array_mt(true) return cjson.encode(cjson.decode('[]'))", "[]")]
    [InlineData("return cjson.decode('{\"1\":2}')['1']", "2")]
    // Many tables, and nesting deeper than the decoder's first guesses.
    [InlineData("local t = {} for i = 1, 40 do t[i] = '[' .. i .. ',{\"k\":' .. i .. '}]' end local s = '[' .. table.concat(t, ',') .. ']' local d = string.rep('[', 70) .. '1,2' .. string.rep(']', 70) return tostring(cjson.encode(cjson.decode(s)) == s and cjson.encode(cjson.decode(d)) == d)", "true")]
    public void Settings_BehaveAsScriptsExpect(string code, string expected)
    {
        using var host = ModuleTestHost.Create();
        // Only one key in the object case, so its byte count is fixed: {"1":1,"x":2}.
        Assert.Equal(expected, host.Run<string>("local cjson = require 'cjson' return tostring((function() " + code + " end)())"));
    }

    [Theory]
    // Settings read numeric strings as numbers, and refuse extra arguments.
    [InlineData("return cjson.decode_max_depth('10')", "10")]
    [InlineData("return cjson.encode_number_precision('5') .. cjson.encode(1/3)", "50.33333")]
    [InlineData("return select(2, pcall(cjson.encode_max_depth, 5, 6))", "found too many arguments")]
    [InlineData("return select(2, pcall(cjson.encode_keep_buffer, true, true))", "found too many arguments")]
    [InlineData("return select(2, pcall(cjson.encode_sparse_array, true, 2, 10, 1))", "found too many arguments")]
    [InlineData("return table.concat({ tostring(cjson.encode_sparse_array(true, '3', 20)), select(2, cjson.encode_sparse_array()) }, ' ')", "true 3 20")]
    [InlineData("return cjson.encode_max_depth() .. ' ' .. tostring(pcall(cjson.encode_max_depth, 'ten'))", "1000 false")]
    // A bad call raises even in cjson.safe; what goes wrong inside encode or decode does not.
    [InlineData("return select(2, pcall(require('cjson.safe').encode, 'a', 'b'))", "expected 1 argument")]
    [InlineData("return select(2, pcall(require('cjson.safe').decode))", "expected 1 argument")]
    [InlineData("local v, e = require('cjson.safe').decode(true) return tostring(v) .. ' ' .. e", "nil bad argument #1 (string expected, got boolean)")]
    // A number is decoded as its text.
    [InlineData("return math.type(cjson.decode(5)) .. cjson.decode(5) .. cjson.decode(2.5)", "integer52.5")]
    // Raw control characters and bytes that are not UTF-8 pass through strings.
    [InlineData("return cjson.decode('[\"a\\tb\\1c\\n\\255\"]')[1] == 'a\\tb\\1c\\n\\255'", "true")]
    [InlineData("return cjson.decode('{\"k\\0\":\"\\31\"}')['k\\0'] == '\\31'", "true")]
    // Numbers JSON lacks are read, as decode_invalid_numbers (on by default) says.
    [InlineData("local v = cjson.decode('[NaN, nan, Infinity, -inf, 0x1F, -0x10, +1, 007, 1., -.5, 1e400]') return table.concat({ tostring(v[1] ~= v[1]), tostring(v[2] ~= v[2]), v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11] }, ' ')", "true true inf -inf 31 -16 1 7 1.0 -0.5 inf")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('12') .. select(2, pcall(cjson.decode, '0x10'))", "12cjson.decode: Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return select(2, pcall(cjson.decode, '[NaN]'))", "Expected value but found invalid token at character 2")]
    [InlineData("cjson.decode_invalid_numbers(false) return select(2, pcall(cjson.decode, '[-Infinity]'))", "Expected value but found invalid number at character 2")]
    [InlineData("return cjson.decode_invalid_numbers() and select(2, pcall(cjson.decode, '[nul]'))", "Expected value but found invalid token at character 2")]
    // Errors say what was expected and what came instead.
    [InlineData("return select(2, pcall(cjson.decode, '[1,]'))", "Expected value but found T_ARR_END at character 4")]
    [InlineData("return select(2, pcall(cjson.decode, '{\"a\":1,}'))", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("return select(2, pcall(cjson.decode, '{\"a\" 1}'))", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("return select(2, pcall(cjson.decode, '{1:2}'))", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("return select(2, pcall(cjson.decode, '[1 2]'))", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("return select(2, pcall(cjson.decode, '{\"a\":1]'))", "Expected comma or object end but found T_ARR_END at character 7")]
    [InlineData("return select(2, pcall(cjson.decode, '1 2'))", "Expected the end but found T_NUMBER at character 3")]
    [InlineData("return select(2, pcall(cjson.decode, '  '))", "Expected value but found T_END at character 3")]
    [InlineData("return select(2, pcall(cjson.decode, '\"abc'))", "unexpected end of string")]
    [InlineData("return select(2, pcall(cjson.decode, '\"a\\\\x\"'))", "invalid escape code")]
    [InlineData("return select(2, pcall(cjson.decode, '\"\\\\udc00\"'))", "invalid unicode escape code")]
    [InlineData("return select(2, pcall(cjson.decode, '[\\0]'))", "JSON parser does not support UTF-16 or UTF-32")]
    public void Calls_BehaveAsTheCLibrary(string code, string expected)
    {
        using var host = ModuleTestHost.Create();
        var result = host.Run<string>("local cjson = require 'cjson' return tostring((function() " + code + " end)())");
        Assert.Contains(expected, result);
    }

    [Fact]
    public void DeepNesting_EncodesAndDecodesWithRaisedLimits()
    {
        using var host = ModuleTestHost.Create();
        // Far deeper than the process stack would allow for a recursive walk.
        Assert.True(host.Run<bool>("""
            local cjson = require "cjson"
            local depth = 100000
            cjson.encode_max_depth(depth)
            cjson.decode_max_depth(depth)
            local array, object = {}, {}
            local a, o = array, object
            for i = 2, depth do
              local na, no = {}, {}
              a[1], o.k = na, no
              a, o = na, no
            end
            a[1], o.k = 7, "end"
            local arrays = cjson.encode(array)
            local objects = cjson.encode(object)
            assert(arrays == string.rep("[", depth) .. "7" .. string.rep("]", depth))
            assert(objects == string.rep('{"k":', depth) .. '"end"' .. string.rep("}", depth))
            assert(cjson.encode(cjson.decode(arrays)) == arrays)
            assert(cjson.encode(cjson.decode(objects)) == objects)
            cjson.encode_max_depth(depth - 1)
            local ok, message = pcall(cjson.encode, array)
            return not ok and message:find("excessive nesting %(100000%)") ~= nil
            """));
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
