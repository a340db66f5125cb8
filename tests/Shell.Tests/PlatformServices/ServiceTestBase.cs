using Engine.Logging;
using Shell.PlatformServices;
using Shell.Tests.Lua;

namespace Shell.Tests.PlatformServices;

/// <summary>
/// A started Lua runtime over the desktop plug-in stand-in, with the stand-in file written by the test and
/// a script table "got" that the services' handlers fill, one text per answer.
/// </summary>
public abstract class ServiceTestBase : LuaTestBase
{
    protected ServiceTestBase()
    {
        Plugin = new DesktopPlugin();
        PlatformPlugin.Current = Plugin;
        Eval("got = {} return true");
    }

    protected DesktopPlugin Plugin { get; }

    /// <summary>What the handlers received, in order.</summary>
    protected string[] Got => ((string)Eval("local t = {} for i, v in ipairs(got) do t[i] = tostring(v) end return table.concat(t, '\\n')")!)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A handler that appends what it receives to "got".</summary>
    protected const string Gather = "function(v) got[#got + 1] = v end";

    /// <summary>Writes the stand-in file into the data folder.</summary>
    protected void WriteStandIn(string json) => File.WriteAllText(Path.Combine(Player.DataPath, SdkStandInSettings.FileName), json);

    protected void RunLua(string chunk) => Eval(chunk + "\nreturn true");

    protected string[] Warnings => Player.LogLines(LogType.Warning);

    /// <summary>Steps frames until the handlers hold <paramref name="count"/> answers.</summary>
    protected void StepUntilGot(int count, double maxSeconds = 5) =>
        Player.StepUntil(() => Got.Length >= count, (int)(maxSeconds * 30) + 2, count + " answers");
}
