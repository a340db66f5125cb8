/*
 * Checks the cjson and cjson.safe modules by running short Lua chunks through Eval and comparing
 * the returned value or error text. The round trip asserts inside Lua, where integers and floats
 * can be told apart, and hands only encoded strings back to C#. Failing chunks are wrapped in
 * pcall, so their errors arrive as text and not as exceptions.
 */
namespace Shell.Tests.Lua;

public sealed class CJsonTests : LuaTestBase
{
    [Fact]
    public void NestedTablesSurviveARoundTripWithTheirTypes()
    {
        // The value 9007199254740993 is 2^53 + 1, which a double can't hold, so decoding it
        // through a float would yield ...992 and fail. The cjson.null entry keeps the third slot
        // of flags filled, where a plain nil would leave the slot absent.
        var result = Eval("""
            local cjson = require("cjson")
            local value = {
              name = "caf\u{E9} \"q\" /\n\t",
              count = 42, big = 9007199254740993, ratio = 0.25, neg = -3,
              flags = { true, false, cjson.null },
              nested = { list = { { id = 1 }, { id = 2, tags = { "a", "b" } } }, empty = {}, arr = cjson.empty_array },
              marked = setmetatable({}, cjson.empty_array_mt),
            }
            local back = cjson.decode(cjson.encode(value))
            assert(back.name == value.name, "name")
            assert(math.type(back.count) == "integer" and back.count == 42, "count")
            assert(back.big == 9007199254740993 and math.type(back.big) == "integer", "big")
            assert(math.type(back.ratio) == "float" and back.ratio == 0.25, "ratio")
            assert(back.neg == -3, "neg")
            assert(back.flags[1] == true and back.flags[2] == false and back.flags[3] == cjson.null, "flags")
            assert(#back.nested.list == 2 and back.nested.list[2].tags[2] == "b", "list")
            assert(next(back.nested.empty) == nil and next(back.nested.arr) == nil, "empties")
            return cjson.encode(back.nested.list[2].tags) .. " " .. cjson.encode(value.nested.arr) .. " " .. cjson.encode(value.marked)
              .. " " .. cjson.encode({}) .. " " .. cjson.encode(value.name)
            """);
        // An empty table alone encodes as {}; the empty_array value and the empty_array_mt
        // metatable are the two ways to get []. Slashes are escaped, while é is written as it is.
        Assert.Equal("[\"a\",\"b\"] [] [] {} \"café \\\"q\\\" \\/\\n\\t\"", result);
    }

    /// <summary>
    /// Floats are written with 14 significant digits, so 3.0 loses its fraction and 1/3 stops at
    /// 0.33333333333333. Keys 1, 2 and 4 make an array whose gap at 3 becomes null, while the
    /// string key x turns the table with key 10 into an object. When decoding, an exponent makes
    /// the number a float, as 1e2 shows.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').encode(1.5)", "1.5")]
    [InlineData("return require('cjson').encode(3.0)", "3")]
    [InlineData("return require('cjson').encode(1/3)", "0.33333333333333")]
    [InlineData("return require('cjson').encode({[1]='a',[2]='b',[4]='d'})", "[\"a\",\"b\",null,\"d\"]")]
    [InlineData("return require('cjson').encode({[10]=1, x=2}) ~= nil", "True")]
    [InlineData("return require('cjson').encode('\\1')", "\"\\u0001\"")]
    [InlineData("return require('cjson').decode('[1, 2.0, 1e2, \"\\\\u00e9\"]')[4]", "é")]
    [InlineData("return math.type(require('cjson').decode('[1, 2.0, 1e2]')[3])", "float")]
    public void EncodesAndDecodesLikeTheCModule(string chunk, string expected)
    {
        // Results may be strings, numbers or booleans; the invariant culture keeps their text the
        // same on each machine, and a Lua true reads "True".
        Assert.Equal(expected, Convert.ToString(Eval(chunk), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A lone key 1000 would need 999 nulls before it and is refused as too sparse. The table that
    /// contains itself must end in the nesting error instead of recursing without end.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').decode('{\"a\": }')", "cjson.decode:")]
    [InlineData("return require('cjson').decode('[1] 2')", "cjson.decode:")]
    [InlineData("return require('cjson').decode(nil)", "bad argument #1 to 'decode'")]
    [InlineData("return require('cjson').encode({f = print})", "Cannot serialise function")]
    [InlineData("return require('cjson').encode(0/0)", "must not be NaN or Infinity")]
    [InlineData("return require('cjson').encode({[1000]=1})", "excessively sparse array")]
    [InlineData("local t = {} t.t = t return require('cjson').encode(t)", "excessive nesting")]
    public void BadInputRaisesAClearLuaError(string chunk, string message)
    {
        // The chunk becomes the body of a protected function, and tostring(ok) puts "false " in
        // front, so a chunk that wrongly succeeds fails the prefix check.
        var result = Eval("local ok, err = pcall(function() " + chunk + " end) return tostring(ok) .. ' ' .. tostring(err)");
        Assert.StartsWith("false ", (string)result!);
        Assert.Contains(message, (string)result!);
    }

    [Fact]
    public void SafeVariantAnswersNilAndTheMessage()
    {
        // The fourth argument of find turns patterns off, so the dot in "cjson.decode" matches
        // only a dot.
        Assert.Equal("nil true", Eval("local safe = require('cjson.safe') local v, err = safe.decode('{') return tostring(v) .. ' ' .. tostring(err:find('cjson.decode', 1, true) ~= nil)"));
    }
}
