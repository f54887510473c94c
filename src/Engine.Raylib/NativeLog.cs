using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelagrin.Engine.Raylib;

/// <summary>Routes the native library's log lines into our logger instead of its own stdout printing.</summary>
public static unsafe class NativeLog
{
    private static Action<TraceLogLevel, string>? _sink;

    /// <summary>Installs the callback; lines at or above <paramref name="minimum"/> reach <paramref name="sink"/>.</summary>
    public static void Install(Action<TraceLogLevel, string> sink, TraceLogLevel minimum = TraceLogLevel.Info)
    {
        _sink = sink;
        Raylib_cs.Raylib.SetTraceLogLevel(minimum);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            _sink?.Invoke((TraceLogLevel)level, message);
        }
        catch
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }
}
