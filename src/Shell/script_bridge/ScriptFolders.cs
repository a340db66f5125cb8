using Engine.Assets;
using Engine.Logging;

namespace Shell.ScriptBridge;

/// <summary>
/// Where Lua scripts come from, in order of preference: the first-stage update folder, the second-stage
/// folder, then the packaged scripts, each under "lua/" (and, once the runtime has started, its
/// "lua_deploy/" folder). A name is a module name ("app.config.ModulesName") or a relative path
/// ("Logic/Game", ".lua" optional).
/// </summary>
public static class ScriptFolders
{
    /// <summary>The scripts' folder inside each root.</summary>
    public const string LuaFolder = "lua/";

    /// <summary>The search path that the runtime's start adds inside each root.</summary>
    public const string DeployFolder = "lua_deploy/";

    /// <summary>The roots in their order of preference.</summary>
    public static IEnumerable<string> Roots() => [Util.LUA_HOTFIX_PATH, Util.SECOND_HOTFIX_PATH, Util.PackagePath];

    /// <summary>The full path of the script, or null when no folder has it or the name leaves the folders.</summary>
    public static string? Find(string name, bool withDeploy)
    {
        var relative = Relative(name);
        if (relative == null)
        {
            return null;
        }

        foreach (var root in Roots())
        {
            var path = root + LuaFolder + relative;
            if (File.Exists(path))
            {
                return path;
            }

            if (withDeploy && File.Exists(root + DeployFolder + relative))
            {
                return root + DeployFolder + relative;
            }
        }

        return null;
    }

    /// <summary>"a.b" and "a/b" both name "a/b.lua"; names that climb out of the folders or are absolute are refused.</summary>
    internal static string? Relative(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        var path = name.Replace('\\', '/');
        if (path.EndsWith(".lua", StringComparison.Ordinal))
        {
            path = path[..^4];
        }

        if (!path.Contains('/'))
        {
            path = path.Replace('.', '/');
        }

        if (ContainedPath.Escapes(path))
        {
            Debug.LogError("script name \"" + name + "\" refused: absolute, rooted and \"..\" names may not leave the script folders");
            return null;
        }

        return ContainedPath.IsPlainName(path) ? path + ".lua" : null;
    }
}
