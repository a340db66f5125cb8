/*
 * Checks that preferences survive a save and a reload, an interrupted save and an unreadable file,
 * and that a headless player writes them when it quits. Saved values are read back through a new
 * PreferenceStore on the same path, so the tests see what reached the disk and not what the first
 * store holds in memory. The files live in a temporary folder that Dispose deletes.
 */
using Engine.Logging;
using Engine.Storage;
using Engine.Testing;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case finds another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    private string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ValuesKeepTheirKindAcrossASave()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("UPDATE_STEP_KEY", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("localLanguage", "ar");
        store.Save();

        var reread = new PreferenceStore(FilePath);
        Assert.Equal(3, reread.GetInt("UPDATE_STEP_KEY"));
        Assert.Equal(0.25f, reread.GetFloat("volume"));
        Assert.Equal("ar", reread.GetString("localLanguage"));
        // The key holds the string "ar", so reading it as an int gives the caller's default, 7.
        Assert.Equal(7, reread.GetInt("localLanguage", 7));
        Assert.False(reread.HasKey("missing"));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameKeepsThePreviousValues()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("step", 1);
        store.Save();

        store.SetInt("step", 2);
        // The hook throws before the new file takes the old one's place, so step must still read 1
        // from disk although the store was set to 2.
        store.BeforeRename = () => throw new IOException("simulated crash");
        Assert.Throws<IOException>(store.Save);

        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("step"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"step\": {\"q\": 1}}")]
    public void AnUnreadableFileIsMovedAsideAndLogged(string content)
    {
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();
        LogListener listener = (m, _, t) =>
        {
            if (t == LogType.Error)
            {
                errors.Add(m);
            }
        };
        // The event is static, so the finally block has to detach the listener or it would go on
        // collecting during later tests.
        Debug.MessageReceived += listener;
        try
        {
            var store = new PreferenceStore(FilePath);
            Assert.False(store.HasKey("step"));
        }
        finally
        {
            Debug.MessageReceived -= listener;
        }

        var aside = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(errors, e => e.Contains(aside, StringComparison.Ordinal));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void ThePlayerSavesPreferencesWhenItQuits()
    {
        string data;
        using (var host = new HeadlessPlayer(dataPath: _folder))
        {
            data = host.DataPath;
            PlayerPrefs.SetString("FB_LOGIN", "yes");
            host.Player.RequestQuit();
            // The file is read only after the using block has disposed the host.
            host.Step();
        }

        Assert.Equal("yes", new PreferenceStore(Path.Combine(data, PreferenceStore.FileName)).GetString("FB_LOGIN"));
    }
}
