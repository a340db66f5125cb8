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

    internal static void ResetForTests() => Pending.Clear();

    protected override void Update()
    {
        var count = Pending.Count;
        while (count-- > 0 && Pending.TryDequeue(out var answer))
        {
            Deliver(answer.Receiver, answer.Method, answer.Text);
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
