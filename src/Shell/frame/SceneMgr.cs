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
    /// <summary>The start scene, which a relaunch loads again.</summary>
    public const string LoginSceneName = "LoginScene";

    private const string CloudCanvasTag = "CloudCanvas";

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

        // The start scene comes from the scenes bundle once bundle loading is in; until then, and for a
        // repair always, the start scene built into the program is the one to load.
        SceneManager.LoadScene(LoginSceneName);
    }
}
