/*
 * Checks four small scene components, each in a scene its own test builds from scratch. The video
 * and shadow tests step the player and compare state, the animation event test sends events to Lua
 * handlers and reads a Lua table and the error log, and the sound manager test counts listeners
 * before and after the first frame. What matters in several of them is when a component acts: on
 * being added, at its start, or late in the frame.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Drawing;
using Engine.Video;
using Engine.World;
using GameShell;
using Shell.Tests.Lua;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>The small scene components: video end, animation events, the shadow's place, the sound manager's listener.</summary>
public sealed class SceneHelperTests : LuaTestBase
{
    public static TheoryData<string, bool> VideoStates => new()
    {
        { "no player", false },
        { "not prepared", false },
        { "playing part way", false },
        { "played to its end", true },
        { "paused at its last frame", false },
        { "looping past its last frame", false },
        { "stopped", false },
    };

    [Theory]
    [MemberData(nameof(VideoStates))]
    public void The_video_tool_says_a_video_has_ended_only_while_it_plays_at_its_end(string state, bool ended)
    {
        var folder = Directory.CreateDirectory(Path.Combine(DataPath, "clip")).FullName;
        // Three frames at 10 per second last 0.3 s, so 0.15 s stops inside the clip and 0.4 s lies
        // past its end.
        for (var i = 0; i < 3; i++)
        {
            var frame = new Texture2D(2, 2);
            frame.Fill(new Color32((byte)(i * 50), 0, 0));
            File.WriteAllBytes(Path.Combine(folder, i + ".png"), frame.EncodeToPNG());
        }

        var go = new GameObject("Intro");
        // The object stays inactive while the player is configured, so that PlayOnAwake and Url
        // are set before it wakes.
        go.SetActive(false);
        var tool = go.AddComponent<VideoPlayerTool>();
        if (state != "no player")
        {
            var video = go.AddComponent<VideoPlayer>();
            video.PlayOnAwake = state != "not prepared";
            video.IsLooping = state == "looping past its last frame";
            video.FrameRate = 10;
            video.Url = "clip";
            go.SetActive(true);
            Player.StepSeconds(state == "playing part way" ? 0.15 : 0.4);
            switch (state)
            {
                case "paused at its last frame":
                    // Frame 2 is the last of the three, counted from 0. The video is then at its
                    // end but no longer playing, which must not count as ended.
                    video.Frame = 2;
                    video.Pause();
                    break;
                case "stopped":
                    video.Stop();
                    break;
            }
        }

        // This matters for "no player", whose object has not been activated yet; in the other
        // cases it is already active.
        go.SetActive(true);
        Player.Step();

        Assert.Equal(ended, tool.IsViedoEnd());
    }

    [Fact]
    public void Both_animation_events_reach_the_handler_a_script_set_and_a_failing_handler_is_logged()
    {
        var events = new GameObject("Hero").AddComponent<CustomAnimatorEvent>();
        // Both functions assign the same onEvent, so calling fail later replaces the handler that
        // listen installed.
        Eval("""
            heard = {}
            function listen(events)
              events.onEvent = function(text) heard[#heard + 1] = text end
            end
            function fail(events)
              events.onEvent = function(text) error('no ' .. text) end
            end
            """);
        Lua.CallFunction("listen", events);

        events.Event("hit");
        events.NewEvent("land");

        Assert.Equal(["hit", "land"], ((NLua.LuaTable)Eval("return heard")!).Values.Cast<string>());
        Lua.CallFunction("fail", events);
        // The Lua error must not escape this call; it ends up in the log with the object, the
        // method and the text it was given.
        events.Event("step");
        var error = Assert.Single(Errors());
        Assert.StartsWith("CustomAnimatorEvent Hero Event(step): ", error);
        Assert.Contains("no step", error);
    }

    [Fact]
    public void The_shadow_projector_follows_the_main_camera_after_it_has_moved_in_the_frame()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<Mover>();
        // This untagged camera stands far away, so following the wrong one would give a clearly
        // different position.
        new GameObject("Other camera").AddComponent<Camera>().Transform.Position = new Vector3(500, 500, 500);
        var shadow = new GameObject("Shadow").AddComponent<ShadowProjector>();

        Player.Step();

        // The mover has already put the camera at x = 1 in this frame, so the sum is (74, -73,
        // -120). A projector that ran before the move would stand at x = 73.
        Assert.Equal(new Vector3(1, 0, 0) + new Vector3(73, -73, -120), shadow.Transform.Position);
        // The offset is changed after the first frame to show that it is read anew, not stored at
        // the start.
        shadow.Offset = Vector3.Zero;
        Player.Step();
        Assert.Equal(new Vector3(2, 0, 0), shadow.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_manager_gives_its_object_one_audio_listener_when_it_starts(bool hadOne)
    {
        var host = new GameObject("GameManager");
        var existing = hadOne ? host.AddComponent<AudioListener>() : null;
        host.AddComponent<SoundManager>();

        // The count before the step shows that adding the manager does not create the listener
        // yet; that happens when it starts.
        Assert.Equal(hadOne ? 1 : 0, host.GetComponents<AudioListener>().Length);
        Player.Step();

        var listener = Assert.Single(host.GetComponents<AudioListener>());
        // A listener that was there before must be kept, not replaced by a new one.
        Assert.True(existing == null || listener == existing);
        Assert.True(listener.IsHearing);
    }

    /// <summary>Moves its object one unit along x in each frame's update step.</summary>
    private sealed class Mover : Behaviour
    {
        protected override void Update() => Transform.Position += Vector3.UnitX;
    }
}
