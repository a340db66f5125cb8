using Engine.Core;
using Shell.Frame;

namespace Shell.Tests.Frame;

public sealed class StartUpTests : ShellTestBase
{
    private static readonly string[] Order =
    [
        "LuaManager", "SoundManager", "TimeManager", "ResourceManager", "ResourceManagerNew", "ThreadManager",
        "UpdateManager", "SecondUpdate", "CommandManager", "UI", "Network", "ReportErrorManager", "GameManager",
    ];

    [Fact]
    public void BootRegistersTheThirteenManagersInOrderOnTheHostObject()
    {
        Boot();
        Assert.Equal(Order, Shell.Frame.Facade.ManagerNames);
        var host = GameObject.Find("GameManager");
        Assert.NotNull(host);
        var attached = host!.GetComponents<Manager>().Select(m => m.GetType().Name).ToArray();
        Assert.Equal(13, attached.Length);
        Assert.Equal("LuaManager", attached[0]);
        Assert.Equal("GameManager", attached[^1]);
    }
}
