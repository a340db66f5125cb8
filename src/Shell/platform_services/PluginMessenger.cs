using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Shell.Frame;
using Shell.Transfer;

namespace Shell.PlatformServices;

/// <summary>
/// Delivers the plug-in's answers: a method of the receiver's singleton object (named "Singleton-" and
/// the receiver's class) called by name with one text argument, on the main thread, at the next frame,
/// in the order the answers came.
/// </summary>
public sealed class PluginMessenger : Singleton<PluginMessenger>
{
    private static readonly ConcurrentQueue<(string Receiver, string Method, string Text)> Pending = new();

    // Stand-ins' timed work, on the main thread only: due time on the engine clock, then the order it was asked.
    private static readonly PriorityQueue<(Action Action, int Frame), (double Due, long Order)> Timed = new();
    private static long _order;

    /// <summary>Queues an answer; callable from any thread.</summary>
    public static void Post(string receiver, string method, string text)
    {
        Pending.Enqueue((receiver, method, text));
        if (Player.Current?.IsMainThread == true)
        {
            GetInstance();
        }
        else
        {
            // Scene objects are made on the main thread only; without this an answer that came first
            // from a platform thread would wait for a messenger nobody creates.
            Loom.QueueOnMainThread(() => GetInstance());
        }
    }

    /// <summary>
    /// Queues an answer that arrives <paramref name="delaySeconds"/> later on the engine clock (never before
    /// the next frame), the way a store or a sign-in page answers after a while. Main thread only.
    /// </summary>
    public static void Post(string receiver, string method, string text, double delaySeconds) =>
        After(delaySeconds, () => Deliver(receiver, method, text));

    /// <summary>Runs <paramref name="action"/> on a frame at least <paramref name="seconds"/> from now on the engine clock. Main thread only.</summary>
    public static void After(double seconds, Action action)
    {
        var player = Player.RequireCurrent();
        player.AssertMainThread();
        Timed.Enqueue((action, Time.FrameCount), (player.Clock.Seconds + Math.Max(0, seconds), _order++));
        GetInstance();
    }

    /// <summary>Calls the method on the receiver's object now; false (and a warning) when nothing took it.</summary>
    public static bool Deliver(string receiver, string method, string text)
    {
        var target = FindReceiver(receiver);
        if (target == null)
        {
            Debug.LogWarning("plug-in answer " + method + ": no scene object Singleton-" + receiver);
            return false;
        }

        var delivered = false;
        foreach (var component in target.GetComponents<Component>())
        {
            var handler = component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
            if (handler == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                handler.Invoke(component, [text]);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }

        if (!delivered)
        {
            Debug.LogWarning("plug-in answer " + method + ": " + target.Name + " has no method " + method + "(string)");
        }

        return delivered;
    }

    static PluginMessenger() => ProcessState.OnReset(ResetForTests);

    internal static void ResetForTests()
    {
        Pending.Clear();
        Timed.Clear();
        _order = 0;
    }

    protected override void Update()
    {
        var count = Pending.Count;
        while (count-- > 0 && Pending.TryDequeue(out var answer))
        {
            Deliver(answer.Receiver, answer.Method, answer.Text);
        }

        // Only what was due when the frame began: work scheduled by a due action waits for a later frame.
        var now = Player.RequireCurrent().Clock.Seconds;
        var due = new List<Action>();
        while (Timed.TryPeek(out var next, out var key) && key.Due <= now && next.Frame != Time.FrameCount)
        {
            due.Add(Timed.Dequeue().Action);
        }

        foreach (var action in due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A stand-in's failure stays a logged line; it never breaks the frame.
                Debug.LogException(e);
            }
        }
    }

    /// <summary>The receiver by its short or full class name.</summary>
    private static GameObject? FindReceiver(string receiver)
    {
        var exact = GameObject.Find("Singleton-" + receiver);
        if (exact != null)
        {
            return exact;
        }

        return Player.RequireCurrent().Scenes.AllObjects()
            .FirstOrDefault(o => o.ActiveInHierarchy && o.Name.StartsWith("Singleton-", StringComparison.Ordinal) && (o.Name.EndsWith("." + receiver, StringComparison.Ordinal) || o.Name.EndsWith("+" + receiver, StringComparison.Ordinal)));
    }
}
