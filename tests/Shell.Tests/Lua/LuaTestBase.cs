using Engine.Core;
using Engine.Logging;
using Engine.Testing;
using Shell.Frame;
using Shell.ScriptBridge;

namespace Shell.Tests.Lua;

using Util = Shell.ScriptBridge.Util;

/// <summary>A headless player over a throwaway content folder, with a live Lua manager on its own object.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected LuaTestBase()
    {
        ProcessState.ResetForTests();
        ContentPath = Path.Combine(Path.GetTempPath(), "shell-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentPath);
        Player = new HeadlessPlayer(contentPath: ContentPath);
        Host = new GameObject("LuaHost");
        Lua = Host.AddComponent<LuaManager>();
    }

    protected string ContentPath { get; }

    protected HeadlessPlayer Player { get; }

    protected GameObject Host { get; }

    protected LuaManager Lua { get; }

    /// <summary>Writes a packaged script (under the content folder's packaged data).</summary>
    protected void WritePackaged(string relative, string source) => Write(Util.PackagePath + ScriptFolders.LuaFolder + relative, source);

    /// <summary>Writes a script into the first or second update stage's folder.</summary>
    protected static void WriteUpdate(bool firstStage, string relative, string source) =>
        Write((firstStage ? Util.LUA_HOTFIX_PATH : Util.SECOND_HOTFIX_PATH) + ScriptFolders.LuaFolder + relative, source);

    /// <summary>Runs a chunk of Lua through a temporary packaged script and returns its results.</summary>
    protected object?[]? Run(string source)
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        WritePackaged(name + ".lua", source);
        return Lua.DoFile(name);
    }

    protected string[] Errors() => Player.LogLines(LogType.Error);

    public virtual void Dispose()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        try
        {
            Directory.Delete(ContentPath, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    private static void Write(string path, string source)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }
}
