using Engine.Frame;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>Scene loading for the current player.</summary>
public static class SceneManager
{
    private static SceneHost Host => Player.RequireCurrent().Scenes;

    public static int SceneCount => Host.Loaded.Count;

    public static Scene GetActiveScene() => Host.ActiveScene;

    public static Scene? GetSceneByName(string name) => Host.GetByName(name);

    public static void RegisterScene(string name, Action<Scene> build) => Host.Register(name, build);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Host.Load(name, mode);

    /// <summary>
    /// Loads the scene once it is read (a scene from a bundle is read off the main thread) and its activation
    /// is allowed: with <see cref="AsyncOperation.AllowSceneActivation"/> set to false the operation holds at 0.9
    /// until it is set to true, then the scene is built at the end of that frame and the operation completes.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Host.LoadAsync(name, mode);
}
