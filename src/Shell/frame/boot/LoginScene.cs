using Engine.Scenes;

namespace Shell.Frame.Boot;

/// <summary>The start scene: the host object "GameManager" with the entry component.</summary>
public static class LoginScene
{
    public const string Name = SceneMgr.LoginSceneName;

    /// <summary>Registers the start scene with the current player.</summary>
    public static void Register() => SceneManager.RegisterScene(Name, _ =>
    {
        var host = new Engine.Core.GameObject("GameManager");
        host.AddComponent<Main>();
    });
}
