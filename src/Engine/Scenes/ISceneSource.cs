namespace Engine.Scenes;

/// <summary>A source of scene documents other than code (the loaded bundles).</summary>
internal interface ISceneSource
{
    /// <summary>
    /// The preparation of the scene <paramref name="name"/>, or null when the source has no such scene. The
    /// preparation reads and decodes (off the main thread for asynchronous loads) and gives the builder that
    /// makes the objects on the main thread; it throws when the scene cannot be read.
    /// </summary>
    Func<Action<Scene>>? Find(string name);
}
