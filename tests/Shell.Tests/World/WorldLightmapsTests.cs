/*
 * Checks engine calls made from Lua: installing lightmaps by index, and building vectors and
 * rotations for an object's transform. Each test defines or runs a script through Eval and then
 * examines the resulting engine state from C#.
 */
using Engine.Drawing;
using Engine.World;
using Shell.Tests.Lua;

namespace Shell.Tests.World;

public sealed class WorldLightmapsTests : LuaTestBase
{
    [Fact]
    public void Scripts_install_a_lightmap_at_an_index_and_keep_the_ones_before_it()
    {
        var first = new Texture2D(4, 4);
        var second = new Texture2D(8, 8);
        Eval("""
            local WorldLightmaps = import_type("Shell.World.WorldLightmaps")
            function install(index, texture) WorldLightmaps.Install(index, texture) end
            """);

        Lua.CallFunction("install", 0, first);
        Lua.CallFunction("install", 2, second);

        var lightmaps = LightmapSettings.Lightmaps;
        // Installing at index 2 after index 0 grows the array to three entries and leaves the
        // skipped index 1 null.
        Assert.Equal(3, lightmaps.Length);
        Assert.Same(first, lightmaps[0]!.LightmapColor);
        Assert.Null(lightmaps[1]);
        Assert.Same(second, lightmaps[2]!.LightmapColor);
    }

    [Fact]
    public void Scripts_build_vectors_and_turns_for_the_positions_they_set()
    {
        var moved = Eval("""
            local Vector3 = import_type("System.Numerics.Vector3")
            local Quaternion = import_type("System.Numerics.Quaternion")
            local target = GameObject("Target")
            target.Transform.Position = Vector3(1, 2, 3) + Vector3(1, 0, 0)
            target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, math.pi)
            return target
            """);

        var target = Assert.IsType<Engine.Core.GameObject>(moved);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 3), target.Transform.Position);
        // Half a turn about Y takes forward from +Z to -Z; five decimals leave room for the
        // rounding of pi.
        Assert.Equal(-1, target.Transform.Forward.Z, 5);
    }
}
