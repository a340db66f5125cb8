/*
 * Checks what scripts get through require: bit, mime.core and clock must answer with exact values,
 * and modules the shell lacks must fail with a message that names them. Each test hands Lua source
 * to the base class, which writes it as a packaged script under a fresh name and runs it. Eval
 * also asserts that the chunk succeeded and gives back its first result, while Run gives back the
 * whole result array.
 */
namespace Shell.Tests.Lua;

public sealed class NativeModuleTests : LuaTestBase
{
    /// <summary>
    /// Arguments wrap modulo 2^32, so 2^32 + 5 becomes 5, and results are read as signed, so bit 31
    /// alone is -2147483648. Shift counts use their low five bits: a shift by 32 is a shift by 0
    /// and leaves 1. The expected values are long because Lua integers arrive in .NET as long.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(2^32 + 5)", 5L)]
    [InlineData("bit.band(0xff00ff, 0x0ff0f0, 0xffff)", 0xf0L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(0xf0f0, 0xff00)", 0x0ff0L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.arshift(-256, 4)", -16L)]
    [InlineData("bit.arshift(256, 4)", 16L)]
    [InlineData("bit.rol(0x80000001, 1)", 3L)]
    [InlineData("bit.ror(1, 1)", -2147483648L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    public void BitWorksOnSigned32BitValues(string expression, long expected)
    {
        Assert.Equal(expected, Eval("local bit = require('bit') return " + expression));
    }

    /// <summary>
    /// Without a count, eight digits are written. A count keeps that many low digits, and a
    /// negative one also asks for capitals: -3 turns 0xabc into ABC.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, 4)", "ffff")]
    [InlineData("bit.tohex(0xabc, -3)", "ABC")]
    public void TohexWritesTheLowDigits(string expression, string expected)
    {
        Assert.Equal(expected, Eval("local bit = require('bit') return " + expression));
    }

    [Fact]
    public void MimeFiltersEncodeAndDecodeBytesInChunks()
    {
        // The nine bytes form three full groups of three, so the encoding is 12 characters without
        // padding. Decoding is cut after seven characters: four give three bytes, and the other
        // three come back as left, to be put before the last five.
        var result = Eval("""
            local mime = require("mime.core")
            local all = "\0\1\2\255hello"
            local whole = mime.b64(all)
            local a, rest = mime.b64("\0\1\2\255h", "ello")
            local b = mime.b64(rest)
            assert(a .. b == whole, "chunked encoding differs")
            assert(mime.unb64(whole) == all, "decoding lost bytes")
            local d1, left = mime.unb64(whole:sub(1, 5), whole:sub(6, 7))
            local d2 = mime.unb64(left .. whole:sub(8))
            assert(d1 .. d2 == all, "chunked decoding differs")
            assert(mime.unb64("aGVs\r\nbG8=") == "hello", "line breaks")
            assert(mime.b64(nil) == nil)
            return whole
            """);
        Assert.Equal(Convert.ToBase64String([0, 1, 2, 255, .. "hello"u8.ToArray()]), result);
    }

    [Fact]
    public void ClockAndIntegersAreNative()
    {
        var result = Run("local clock = require('clock') return clock.ms(), math.type(clock.ms()), 0x7fffffffffffffff");
        Assert.NotNull(result);
        // Taken from the player's clock, not the machine's; the player is not stepped in between,
        // so exact equality holds.
        var expected = (Player.Clock.UtcNow - DateTimeOffset.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        Assert.Equal(expected, result![0]);
        Assert.Equal("integer", result[1]);
        // 2^63 - 1 has no exact double, so this fails if integers pass through floating point on
        // their way out.
        Assert.Equal(long.MaxValue, result[2]);
    }

    [Theory]
    [InlineData("pb")]
    [InlineData("sproto")]
    [InlineData("lpeg")]
    [InlineData("socket.core")]
    public void MissingNativeModulesFailRequireNamingThem(string module)
    {
        // pcall turns the failure into a returned message, so the chunk itself succeeds. If the
        // module did load, assert(not ok) would fail the chunk, and Eval with it.
        var message = (string)Eval("local ok, err = pcall(require, '" + module + "') assert(not ok) return err")!;
        Assert.Contains("module '" + module + "' is a native module that this shell does not provide", message);
    }

    [Fact]
    public void AnUnknownModuleNamesItselfAndTheFoldersSearched()
    {
        var message = (string)Eval("local ok, err = pcall(require, 'no.such.module') assert(not ok) return err")!;
        Assert.Contains("module 'no.such.module' not found", message);
        Assert.Contains("no script 'no.such.module' in the update folders or the packaged scripts", message);
    }
}
