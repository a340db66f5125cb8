using System.Reflection;
using Shell.Frame;
using Shell.ScriptBridge;

namespace Shell.Tests.Architecture;

/// <summary>The names the scripts are given are marked as frozen, so a reader sees them as the script contract.</summary>
public sealed class ScriptContractTests
{
    [Fact]
    public void Every_shell_class_bound_as_a_script_global_is_marked_as_script_facing()
    {
        var unmarked = ScriptBindings.Globals
            .Where(global => global.Value.Assembly == typeof(ScriptBindings).Assembly)
            .Where(global => global.Value.GetCustomAttribute<LuaApiAttribute>() == null)
            .Select(global => global.Key)
            .ToList();

        Assert.Empty(unmarked);
    }
}
