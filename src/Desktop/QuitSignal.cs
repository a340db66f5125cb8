using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and a termination request (SIGTERM, a session logging out) as a request to quit, caught
/// from the program's first line on. A request that comes before there is anything to quit (while the
/// settings are read, the server starts or the window opens) is remembered and passed on when the quit
/// action is attached, so the program still leaves through its quit notices instead of being killed.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<PosixSignalRegistration> _registrations = [];
    private Action? _quit;
    private bool _requested;

    private QuitSignal()
    {
    }

    /// <summary>Catches SIGINT and SIGTERM from now on.</summary>
    public static QuitSignal Install()
    {
        var signal = new QuitSignal();
        foreach (var name in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            signal._registrations.Add(PosixSignalRegistration.Create(name, context =>
            {
                context.Cancel = true;
                signal.Request();
            }));
        }

        return signal;
    }

    // Called on the runtime's signal thread: the attached action runs now, or once one is attached.
    private void Request()
    {
        Action? quit;
        lock (_gate)
        {
            _requested = true;
            quit = _quit;
        }

        quit?.Invoke();
    }

    /// <summary>Passes requests to <paramref name="quit"/> from now on, and a request made before at once.</summary>
    public void AttachTo(Action quit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        bool requested;
        lock (_gate)
        {
            _quit = quit;
            requested = _requested;
        }

        if (requested)
        {
            quit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
