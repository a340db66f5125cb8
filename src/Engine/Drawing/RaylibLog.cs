using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Drawing;

/// <summary>Sends Raylib's own log lines through the engine log, so the listener and the output switch see them.</summary>
internal static unsafe class RaylibLog
{
    private static readonly Lock Gate = new();
    private static volatile bool _installed;

    /// <summary>
    /// Installs the callback once, before the first Raylib call that may log; from any thread (pictures are
    /// decoded on pool threads): a caller returns only once the callback is in, so no line goes to the console.
    /// </summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        lock (Gate)
        {
            if (!_installed)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Info);
                Raylib.SetTraceLogCallback(&OnLog);
                _installed = true;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var message = "raylib: " + Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Warning:
                Debug.LogWarning(message);
                break;
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                Debug.LogError(message);
                break;
            default:
                Debug.Log(message);
                break;
        }
    }
}
