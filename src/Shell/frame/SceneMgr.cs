using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;

namespace Shell.Frame;

/// <summary>
/// Restarts the game inside the running process: tears down the managers and the scripts and loads the
/// start scene again, so a fresh boot picks up what an update replaced. A repair also deletes both
/// update folders, going back to the packaged resources.
/// </summary>
[LuaApi]
public sealed class SceneMgr : Singleton<SceneMgr>
{
    /// <summary>The start scene in the scenes bundle, which a relaunch loads again.</summary>
    public const string LoginSceneName = "LoginScene";

    /// <summary>The start scene built into the program, which a repair loads (and a relaunch when the bundle cannot give one).</summary>
    public const string BuiltInLoginScene = "Assets/KQ/Scenes/" + LoginSceneName;

    private const string CloudCanvasTag = "CloudCanvas";

    /// <summary>
    /// Loads the named start scene from the scenes bundle, replacing the open scenes; false when the bundle cannot
    /// give it. The resource loaders install it; the frame cannot name them.
    /// </summary>
    internal static Func<string, bool>? LoadStartSceneFromBundle { get; set; }

    /// <summary>Relaunches the game; returns at once, the work runs as a routine.</summary>
    public void RelaunchGame() => StartCoroutine(Relaunch(repair: false));

    /// <summary>Relaunches after deleting both update folders; returns at once.</summary>
    public void RepairGame() => StartCoroutine(Relaunch(repair: true));

    // The worker thread, the command queue and the downloads, in that order.
    private static void StopBackgroundWork()
    {
        var facade = AppFacade.Instance;
        foreach (var name in new[] { ManagerName.Thread, ManagerName.Command, ManagerName.Network })
        {
            var manager = facade.GetManager<Manager>(name);
            if (IsAlive(manager))
            {
                manager!.StopBackgroundWork();
            }
        }
    }

    private static void DeleteUpdateFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("OnRepairGame delete " + path + " failed: " + e.Message);
        }
    }

    private IEnumerator Relaunch(bool repair)
    {
        if (repair)
        {
            Debug.LogWarning("OnRepairGame");
        }

        StopBackgroundWork();
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();

        var facade = AppFacade.Instance;
        facade.GetManager<Manager>(ManagerName.ResourceNew)?.ReleaseBeforeRelaunch();
        DestroyImmediate(facade.AppGameManager);
        DestroyImmediate(GameObject.FindWithTag(CloudCanvasTag));
        facade.RemoveAllManger();

        if (repair)
        {
            DeleteUpdateFolder(StorageLayout.SecondUpdateFolder);
            DeleteUpdateFolder(StorageLayout.FirstUpdateFolder);
        }

        // A relaunch takes the start scene of the scenes bundle, which an update may have replaced; a repair has
        // just deleted the update folders, so it goes back to the one built into the program.
        if (repair || LoadStartSceneFromBundle?.Invoke(LoginSceneName) != true)
        {
            SceneManager.LoadScene(BuiltInLoginScene);
        }
    }
}
