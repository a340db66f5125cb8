/*
 * Checks that View3DNode gives its controller's camera a render texture, shows it in the RawImage
 * beside it and cleans up when destroyed. Create wires a view to a stage object, and the first
 * Player.Step starts the view, which fixes the image size. Whatever must affect the image
 * therefore has to happen between Create and that step.
 */
using Engine.Core;
using Engine.Drawing;
using Engine.UI;
using Engine.World;
using Shell.Tests.Lua;
using Shell.World;

namespace Shell.Tests.World;

public sealed class View3DNodeTests : LuaTestBase
{
    /// <summary>
    /// Set before a view starts, as 1080 by 2340 is the image size expected when the scripts choose
    /// none.
    /// </summary>
    public View3DNodeTests() => ((NullDrawingBackend)Player.Player.Options.Drawing).Resize(1080, 2340);

    public static TheoryData<string, int, int> Sizes => new()
    {
        { string.Empty, 1080, 2340 },
        { "view:SetRenderTextureSize(512, 512)", 512, 512 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_controller_camera_renders_into_an_image_of_the_screen_size_or_the_size_set_before_start(string script, int width, int height)
    {
        var (view, camera) = Create();
        // The table's script becomes the body of a Lua function, so it can use the view passed in
        // as "view".
        Eval("function size(view) " + script + " end");
        Lua.CallFunction("size", view);

        Player.Step();

        var image = Assert.IsType<RenderTexture>(camera.TargetTexture);
        Assert.Same(image, view.RenderTexture);
        Assert.Same(image, view.GetComponent<RawImage>()!.Texture);
        Assert.Equal((width, height, 24), (image.Width, image.Height, image.Depth));
        Assert.True(image.IsCreated);
    }

    [Fact]
    public void A_size_set_after_start_changes_nothing()
    {
        var (view, _) = Create();
        Player.Step();

        // The image was made in the first step, so this call comes too late and the size stays
        // 1080 by 2340.
        view.SetRenderTextureSize(512, 512);
        Player.Step();

        Assert.Equal((1080, 2340), (view.RenderTexture!.Width, view.RenderTexture.Height));
    }

    [Fact]
    public void The_scripts_show_and_hide_the_3D_scene()
    {
        var (view, camera) = Create();
        Player.Step();
        Eval("function show(view, visible) view.visible3DWorld = visible end");

        // Visibility is the active state of the stage object, which the camera shares with the
        // controller.
        Lua.CallFunction("show", view, false);
        Assert.False(camera.GameObject.ActiveSelf);
        Lua.CallFunction("show", view, true);
        Assert.True(camera.GameObject.ActiveSelf);
    }

    [Fact]
    public void Destroying_the_view_releases_its_image_and_destroys_the_controller_object()
    {
        var (view, camera) = Create();
        Player.Step();
        // Taken before the view is destroyed, so the image can still be examined afterwards.
        var image = view.RenderTexture!;

        EngineObject.Destroy(view.GameObject);
        Player.Step();

        Assert.False(image.IsCreated);
        Assert.False(EngineObject.IsAlive(image));
        Assert.False(EngineObject.IsAlive(camera.GameObject));
    }

    [Fact]
    public void Without_a_controller_there_is_no_image_and_destroying_the_view_touches_nothing_else()
    {
        // Unrelated to the view, it shows that destroying a view with no controller does not reach
        // other objects.
        var bystander = new GameObject("Bystander");
        var view = new GameObject("EmptyView").AddComponent<View3DNode>();
        view.GameObject.AddComponent<RawImage>();
        Player.Step();

        Assert.Null(view.RenderTexture);
        Assert.Null(view.GetComponent<RawImage>()!.Texture);
        EngineObject.Destroy(view.GameObject);
        Player.Step();

        Assert.True(EngineObject.IsAlive(bystander));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Camera and controller sit on the same object, so camera.GameObject stands for the
    /// controller's object in the tests. The player is not stepped here, which leaves callers time
    /// to set a size before the view starts.
    /// </summary>
    private static (View3DNode View, Camera Camera) Create()
    {
        var stage = new GameObject("HeroStage");
        var controller = stage.AddComponent<Base3DWorldCtler>();
        controller.camera = stage.AddComponent<Camera>();
        var view = new GameObject("HeroView");
        view.AddComponent<RawImage>();
        var node = view.AddComponent<View3DNode>();
        node.Base3DWorldCtler = controller;
        return (node, controller.camera);
    }
}
