using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Transfer;
using Shell.Utilities;

namespace Shell.Frame;

/// <summary>
/// Restarts the game inside the running process: tears down the managers and the scripts and loads the
/// start scene again, so a fresh boot picks up what an update replaced. A repair also deletes both
/// update folders, going back to the packaged resources.
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    private const string CloudCanvasTag = "CloudCanvas";

    /// <summary>Relaunches the game; returns at once, the work runs as a routine.</summary>
    public void RelaunchGame() => StartCoroutine(Relaunch(repair: false));

    /// <summary>Relaunches after deleting both update folders; returns at once.</summary>
    public void RepairGame() => StartCoroutine(Relaunch(repair: true));

    private static void StopBackgroundWork()
    {
        var facade = AppFacade.Instance;
        facade.GetManager<ThreadManager>(ManagerName.Thread)?.StopThread();
        var commands = facade.GetManager<CommandManager>(ManagerName.Command);
        if (IsAlive(commands))
        {
            commands!.InvalidateAddCommands();
        }

        var network = facade.GetManager<NetworkManager>(ManagerName.Network);
        if (IsAlive(network))
        {
            network!.AbortAllDownload();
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
        facade.GetManager<ResourceManagerNew>(ManagerName.ResourceNew)?.Clear();
        DestroyImmediate(facade.AppGameManager);
        DestroyImmediate(GameObject.FindWithTag(CloudCanvasTag));
        facade.RemoveAllManger();

        if (repair)
        {
            DeleteUpdateFolder(Util.SECOND_HOTFIX_PATH);
            DeleteUpdateFolder(Util.LUA_HOTFIX_PATH);
        }

        // The start scene comes from the scenes bundle once bundle loading is in; until then, and for a
        // repair always, the start scene built into the program is the one to load.
        SceneManager.LoadScene(LoginScene.Name);
    }
}
