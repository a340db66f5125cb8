using Engine.Scenes;
using Shell.Resources;

namespace Shell.Frame.Boot;

/// <summary>The start scene built into the program: the host object "GameManager" with the entry component and the start-up data.</summary>
public static class LoginScene
{
    public const string Name = SceneMgr.BuiltInLoginScene;

    /// <summary>Registers the start scene with the current player.</summary>
    public static void Register() => SceneManager.RegisterScene(Name, _ =>
    {
        var host = new Engine.Core.GameObject("GameManager");
        host.AddComponent<Main>();
        host.AddComponent<InternalData>();
    });
}
