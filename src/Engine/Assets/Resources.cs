using Engine.Frame;

namespace Engine.Assets;

/// <summary>Built-in resources of the current player.</summary>
public static class Resources
{
    public static T? Load<T>(string path)
        where T : Asset => Player.RequireCurrent().Resources.Load<T>(path);

    public static Asset? Load(string path, Type type) => Player.RequireCurrent().Resources.Load(path, type);

    public static void UnloadUnusedAssets() => Player.RequireCurrent().Resources.UnloadUnused();
}
