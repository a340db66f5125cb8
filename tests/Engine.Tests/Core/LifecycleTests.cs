/*
 * Checks when the engine calls a component's lifecycle methods, how destroying, deactivating,
 * pausing and quitting affect them, and how objects are looked up. Most tests attach Recorder
 * components, step the headless player frame by frame and compare the shared journal with the
 * expected order. Labels tell the recorders apart, and OnUpdate hooks let a test act in the middle
 * of a frame. A test that cares only about later calls clears the journal first.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessPlayer _host = new();

    /// <summary>
    /// The journal is static and outlives each test. xUnit constructs the class anew for each one,
    /// so clearing here keeps an earlier test's entries out.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        var go = new GameObject("a");
        // AddComponent runs Awake and OnEnable before it returns, so both are recorded under the
        // default label r; the label a applies only from Start on.
        go.AddComponent<Recorder>().Label = "a";
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();

        _host.FrameSeconds = 0.02;
        _host.Step();

        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var go = new GameObject("host");
        Recorder? added = null;
        var spawner = go.AddComponent<Recorder>();
        spawner.Label = "s";
        spawner.OnUpdate = r =>
        {
            // The hook runs on every update, so without this check the second step would add
            // another component.
            if (added == null)
            {
                added = new GameObject("late").AddComponent<Recorder>();
                added.Label = "n";
            }
        };
        _host.Step();
        Assert.DoesNotContain("n.Update", Recorder.Journal);
        Assert.DoesNotContain("n.LateUpdate", Recorder.Journal);

        Recorder.Journal.Clear();
        _host.Step();
        // Starts run before the frame's first Update, so n.Start precedes s.Update although s is
        // older. Leaving out FixedUpdate keeps the check independent of how many fixed steps fall
        // within the frame.
        Assert.Equal(["n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"], Recorder.Journal.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameWhileDestroyImmediateActsAtOnce()
    {
        var later = new GameObject("later");
        var laterRecorder = later.AddComponent<Recorder>();
        laterRecorder.Label = "later";
        // Destroy only marks the object here; the hook runs inside Update, and the object still
        // has its LateUpdate to come.
        laterRecorder.OnUpdate = r => EngineObject.Destroy(r.GameObject);
        var now = new GameObject("now");
        var nowRecorder = now.AddComponent<Recorder>();
        nowRecorder.Label = "now";
        nowRecorder.OnUpdate = r =>
        {
            EngineObject.DestroyImmediate(r.GameObject);
            Assert.False(EngineObject.IsAlive(r));
        };
        var bystander = new GameObject("bystander").AddComponent<Recorder>();
        bystander.Label = "b";

        _host.Step();

        // Destroyed during its own step: still gets its late step, then is gone after the frame.
        Assert.Contains("later.LateUpdate", Recorder.Journal);
        Assert.DoesNotContain("now.LateUpdate", Recorder.Journal);
        Assert.Contains("b.LateUpdate", Recorder.Journal);
        // The bystander was made last, so its LateUpdate closes the round of late updates and the
        // delayed destruction has to come after it.
        Assert.True(Recorder.Journal.IndexOf("later.OnDestroy") > Recorder.Journal.IndexOf("b.LateUpdate"));
        // Updates run in order of creation, so immediate destruction inside now's update is
        // recorded before the bystander's turn.
        Assert.True(Recorder.Journal.IndexOf("now.OnDestroy") < Recorder.Journal.IndexOf("b.Update"));
        Assert.False(EngineObject.IsAlive(later));
        Assert.Null(GameObject.Find("later"));
        Assert.True(EngineObject.IsAlive(bystander));
    }

    [Fact]
    public void DeactivatingDisablesChildrenAndReactivatingEnablesThem()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Recorder.Journal.Clear();

        parent.SetActive(false);
        // The component's own Enabled flag is untouched; it counts as inactive because a parent
        // is.
        Assert.False(r.IsActiveAndEnabled);
        parent.SetActive(true);
        r.Enabled = false;

        // One entry for each change: parent off, parent on, component off. The component is the
        // child's, so the parent's state reaches down the hierarchy.
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.OnDisable"], Recorder.Journal);
    }

    [Fact]
    public void AwakeWaitsUntilTheObjectIsFirstActive()
    {
        var go = new GameObject("inactive");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndTheFrameGoesOn()
    {
        var failing = new GameObject("failing").AddComponent<Recorder>();
        failing.Label = "f";
        failing.OnUpdate = _ => throw new InvalidOperationException("boom");
        var other = new GameObject("other").AddComponent<Recorder>();
        other.Label = "o";

        _host.Step();

        Assert.Contains("o.Update", Recorder.Journal);
        // The exception ends only that one Update call; the failing component still gets its
        // LateUpdate in the same frame.
        Assert.Contains("f.LateUpdate", Recorder.Journal);
        Assert.Contains(_host.Logs, l => l.Type == LogType.Exception && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void PauseAndQuitReachEveryComponentAndQuitDestroysEverything()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // A full frame first puts Awake, OnEnable and Start behind the component, so that after
        // the clearing the pause calls are the first entries.
        _host.Step();
        Recorder.Journal.Clear();

        _host.Player.SetPaused(true);
        _host.Player.SetPaused(false);
        _host.Player.RequestQuit();
        // The request is carried out by the time this step ends. Other callbacks may be recorded
        // on the way, so the checks fix only the first two entries and the last.
        _host.Step();

        Assert.Equal(["r.Pause:True", "r.Pause:False"], Recorder.Journal.Take(2));
        Assert.Contains("r.Quit", Recorder.Journal);
        Assert.Equal("r.OnDestroy", Recorder.Journal[^1]);
        Assert.True(_host.Player.HasQuit);
        Assert.False(EngineObject.IsAlive(r));
    }

    [Fact]
    public void LookupsFindObjectsByNamePathTagAndType()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child") { Tag = "Player" };
        child.Transform.SetParent(root.Transform);
        var recorder = child.AddComponent<Recorder>();

        Assert.Same(root, GameObject.Find("Root"));
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(child, GameObject.FindWithTag("Player"));
        Assert.Same(recorder, root.GetComponentInChildren<Recorder>());
        Assert.Same(recorder, EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(root.Transform, child.Transform.Root);

        child.SetActive(false);
        // An inactive object is hidden from lookups by path and by component, unless the caller
        // asks for inactive ones.
        Assert.Null(GameObject.Find("Root/Child"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(recorder, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void SceneObjectsMadeOrChangedOnAnotherThreadFail()
    {
        var host = new GameObject("host");
        Exception? creating = null;
        Exception? adding = null;
        var worker = new Thread(() =>
        {
            // Catching the exception on the worker hands it to the test; left unhandled on a plain
            // thread, it would end the whole test process.
            creating = Record.Exception(() => new GameObject("from a worker"));
            adding = Record.Exception(() => host.AddComponent<Recorder>());
        });
        worker.Start();
        // Joining makes the worker's writes to both variables visible here, and the time limit
        // turns a hang into a failure.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        // Null here means the checks were not compiled in: build with -p:ThreadChecks=true, as test.sh does.
        Assert.Contains("belong to the main thread", Assert.IsType<InvalidOperationException>(creating).Message);
        Assert.IsType<InvalidOperationException>(adding);
        // A refused call must leave nothing behind, neither the object nor the component.
        Assert.Null(GameObject.Find("from a worker"));
        Assert.Null(host.GetComponent<Recorder>());
    }
}
