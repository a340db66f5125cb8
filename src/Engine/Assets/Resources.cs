using Engine.Frame;

namespace Engine.Assets;

/// <summary>Built-in resources of the current player.</summary>
public static class Resources
{
    public static T? Load<T>(string path)
        where T : Asset => Player.RequireCurrent().Resources.Load<T>(path);

    public static Asset? Load(string path, Type type) => Player.RequireCurrent().Resources.Load(path, type);

    /// <summary>Loads a built-in resource off the main thread; the request completes on the main thread.</summary>
    public static ResourceRequest LoadAsync(string path, Type type) => Player.RequireCurrent().Resources.LoadAsync(path, type);

    /// <summary>Loads a built-in resource of type <typeparamref name="T"/> off the main thread.</summary>
    public static ResourceRequest LoadAsync<T>(string path)
        where T : Asset => LoadAsync(path, typeof(T));

    public static void UnloadUnusedAssets() => Player.RequireCurrent().Resources.UnloadUnused();
}
