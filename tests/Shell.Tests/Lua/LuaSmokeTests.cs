/*
 * Calls InitStart and then runs one chunk that uses cjson, bit, Util and mime.core together,
 * expecting four results in order and no logged errors.
 */
namespace Shell.Tests.Lua;

public sealed class LuaSmokeTests : LuaTestBase
{
    [Fact]
    public void Smoke()
    {
        Lua.InitStart();
        var r = Run("local cjson = require('cjson') local bit = require('bit') return cjson.encode({a={1,2,3}}), bit.tohex(-1), Util.md5(''), require('mime.core').b64('hello')");
        Assert.Empty(Errors());
        Assert.NotNull(r);
        Assert.Equal("{\"a\":[1,2,3]}", r![0]);
        Assert.Equal("ffffffff", r[1]);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", r[2]);
        Assert.Equal("aGVsbG8=", r[3]);
    }
}
