/*
 * Drives a headless player with a fake window whose close request the test raises itself. Stepping
 * the player after the request must quit it, notify the behaviour once and write the preferences
 * to the data folder. A second preference store then reads the file back to show that the value
 * set during the notice reached the disk.
 */
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Storage;
using Engine.Testing;

namespace Engine.Tests.Drawing;

public sealed class WindowCloseTests
{
    [Fact]
    public void ClosingTheWindowRunsTheQuitNoticesOnceAndSavesThePreferences()
    {
        var window = new ClosableWindow();
        var data = Path.Combine(Path.GetTempPath(), "kq-close-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var player = new HeadlessPlayer(dataPath: data, drawing: window))
            {
                var saver = new GameObject("Saver").AddComponent<SavesOnQuit>();
                player.Step(3);
                // Three ordinary frames first, so the quit seen later comes from the close request
                // and not from starting up.
                Assert.False(player.Player.HasQuit);

                window.Close();
                // Closing only sets a flag; the player acts on it during the next step.
                player.Step();
                Assert.True(player.Player.HasQuit);
                Assert.Equal(1, saver.Quits);
                Assert.True(File.Exists(Path.Combine(data, PreferenceStore.FileName)), "the preferences were not written when the window closed");

                // Frames after the quit do nothing: no second notice, no more drawing.
                var drawn = window.Frames;
                player.Step(2);
                Assert.Equal(1, saver.Quits);
                Assert.Equal(drawn, window.Frames);
            }

            // Read after the player is disposed, by a store that has nothing in memory from it.
            // Finding "closed" means the save came after the quit notice that set it.
            var reopened = new PreferenceStore(Path.Combine(data, PreferenceStore.FileName));
            Assert.Equal("closed", reopened.GetString("last_exit"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A window whose close button the test presses.</summary>
    private sealed class ClosableWindow : IDrawingBackend
    {
        private bool _closed;

        public bool CloseRequested => _closed;

        public (int Width, int Height) ScreenSize => (800, 600);

        public int Frames { get; private set; }

        public void Close() => _closed = true;

        public void DrawFrame(Player player) => Frames++;

        public void Dispose()
        {
        }
    }

    private sealed class SavesOnQuit : Behaviour
    {
        public int Quits { get; private set; }

        protected internal override void OnApplicationQuit()
        {
            Quits++;
            // Set at the last moment, so a save made before the notices would miss it.
            PlayerPrefs.SetString("last_exit", "closed");
        }
    }
}
