/*
 * Exercises the Util helpers: names and paths, digests, number conversion, clocks, lookup of
 * methods by name, scene objects, network state and the Lua bridge. Most tests need only the
 * player that the base class provides. The Lua heap test calls Boot first, so that a LuaManager is
 * registered, and the last test relies on none being there.
 */
using System.Text;
using Engine.Core;
using Engine.Platform;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Frame;

namespace Shell.Tests.Utilities;

public sealed class UtilTests : ShellTestBase
{
    /// <summary>
    /// The cut is at the last underscore, so "server_12_34567" loses "server_12_". Text without an
    /// underscore comes back whole, and a trailing one leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("server_12_34567", "34567")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void UidKeepsWhatFollowsTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void StoragePathsHangOffTheDataFolder()
    {
        var data = Util.DataPath;
        // Paths use forward slashes on every system and end with one, since the others are built
        // by plain appending.
        Assert.EndsWith("/kq/", data);
        Assert.StartsWith(Player.DataPath.Replace('\\', '/'), data);
        Assert.Equal(data + ".upd_first/", Util.LUA_HOTFIX_PATH);
        Assert.Equal(data + ".upd_second/", Util.SECOND_HOTFIX_PATH);
        Assert.Equal(Util.LUA_HOTFIX_PATH + "res/", Util.AssetBundleBasePath);
        Assert.EndsWith("/StreamingAssets/", Util.PackagePath);
    }

    /// <summary>
    /// Letter case is part of the contract: md5 and md5bytes give lower-case hex, md5file and
    /// ComputeMD5 upper-case. Code that compares digests from both groups must allow for it.
    /// </summary>
    [Fact]
    public void DigestsComeInTheFormEachCallerAskedFor()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("c3fcd3d76192e4007dfb496cca67e13b", Util.md5("abcdefghijklmnopqrstuvwxyz"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5bytes(Encoding.UTF8.GetBytes("abc")));
        var file = Path.Combine(Player.DataPath, "digest.bin");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Util.md5file(file));
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes("xxabc"));
        // The digest starts at the current position. Skipping "xx" leaves "abc", so the result
        // equals that of the file above.
        stream.Position = 2;
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Util.ComputeMD5(stream));

        // Failures differ too: md5file throws with its own prefix, while md5bytes logs an error
        // and returns an empty string.
        var missing = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(Player.DataPath, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", missing.Message);
        Assert.Equal(string.Empty, Util.md5bytes(null!));
        Assert.Contains(Logs(Engine.Logging.LogType.Error), l => l.StartsWith("GetMD5Hash() fail,error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The double nearest to 1.005 lies just below it, so it rounds down to 1.0. 2.125 is held
    /// exactly, and that tie goes to the even digit, giving 2.12.
    /// </summary>
    [Theory]
    [InlineData(1.005, 1.0f)]
    [InlineData(2.125, 2.12f)]
    [InlineData("3.14159", 3.14f)]
    [InlineData(7, 7f)]
    public void FloatRoundsToTwoDecimals(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void ConversionsRandomsAndClocks()
    {
        Assert.Equal(42, Util.Int("42"));
        // Five billion exceeds the 32-bit range, so this fails if the value passes through an int.
        Assert.Equal(5_000_000_000L, Util.Long(5_000_000_000.0));
        for (var i = 0; i < 200; i++)
        {
            // The integer form excludes its upper bound: 3 to 6 yields 3, 4 or 5.
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.Random(1.5f, 2.5f), 1.5f, 2.5f);
        }

        // Both time helpers read the player's clock, so exact equality holds and advancing 1.5
        // seconds adds exactly 1500 milliseconds.
        var now = Player.Clock.UtcNow;
        Assert.Equal(now.ToUnixTimeMilliseconds(), Util.GetTime());
        Assert.Equal(now.ToUnixTimeSeconds(), Util.GetSecondsTime());
        Player.Clock.Advance(1.5);
        Assert.Equal(now.ToUnixTimeMilliseconds() + 1500, Util.GetTime());
    }

    /// <summary>
    /// A class may be given by its short name, its full name or as a framework type. An unknown
    /// class or method answers false instead of throwing.
    /// </summary>
    [Fact]
    public void MethodsAreFoundOnShellClassesByName()
    {
        Assert.True(Util.IsMethodDefined("Util", "CallMethod"));
        Assert.True(Util.IsMethodDefined("Shell.Frame.Boot.GameManager", "onDownloadSucc"));
        Assert.False(Util.IsMethodDefined("GameManager", "NoSuchMethod"));
        Assert.True(Util.IsMethodDefined("System.String", "Trim"));
        Assert.False(Util.IsMethodDefined("NoSuchClass", "Trim"));
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Fact]
    public void SceneObjectHelpersFollowRelativePaths()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var sibling = new GameObject("sibling");
        sibling.Transform.SetParent(root.Transform);
        b.AddComponent<Probe>();

        Assert.Same(b, Util.Child(root, "a/b"));
        // Peer resolves the name from the parent of the object it is given, so it finds children
        // of root.
        Assert.Same(sibling, Util.Peer(a, "sibling"));
        Assert.Null(Util.Child(root, "a/missing"));
        Assert.Same(b.GetComponent<Probe>(), Util.Get<Probe>(root.Transform, "a/b"));
        Assert.Null(Util.Get<Probe>(null, "a/b"));

        var old = b.GetComponent<Probe>();
        // Add replaces a component of the same type instead of adding a second, and the old one is
        // gone without a frame in between.
        var fresh = Util.Add<Probe>(b);
        Assert.NotSame(old, fresh);
        Assert.Single(b.GetComponents<Probe>());

        Util.ClearChild(root);
        // Removal of the children is checked after a frame, when destroyed objects have left the
        // tree.
        Player.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    /// <summary>
    /// A carrier network counts as available but not as wifi; only the local area network satisfies
    /// both.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void ReachabilityFollowsTheDevice(NetworkReachability reachability, bool available, bool wifi)
    {
        Application.InternetReachability = reachability;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void ClearMemoryCollectsTheLuaHeapOfTheRegisteredRuntime()
    {
        Boot();
        var lua = Facade.GetManager<LuaManager>(ManagerName.Lua)!;
        // The script stops Lua's automatic collector and keeps a table reachable only through a
        // weak value. The entry can therefore vanish only when something forces a collection.
        WritePackaged("Gc/Make.lua", "collectgarbage('stop') watched = setmetatable({}, { __mode = 'v' }) watched[1] = {} return watched[1] ~= nil");
        WritePackaged("Gc/Check.lua", "return watched[1] == nil");
        Assert.Equal([true], lua.DoFile("Gc/Make"));
        // Still false here, which shows that running a script does not collect by itself; the
        // later true is then due to ClearMemory.
        Assert.Equal([false], lua.DoFile("Gc/Check"));
        Util.ClearMemory();
        Assert.Equal([true], lua.DoFile("Gc/Check"));
    }

    /// <summary>
    /// Boot is not called, so no LuaManager is registered. Both calls must return quietly, without
    /// a log line.
    /// </summary>
    [Fact]
    public void CallMethodWithoutALuaManagerDoesNothing()
    {
        Util.CallMethod("Game", "OnInitOK");
        Assert.Null(Util.CallMethod("Game", "OnInitOK", 1, 2));
        Assert.Empty(Logs());
    }
}
