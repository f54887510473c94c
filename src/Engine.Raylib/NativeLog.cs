using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelagrin.Engine.Raylib;

/// <summary>Routes the native library's log lines into our logger instead of its own stdout printing.</summary>
public static unsafe class NativeLog
{
    private static Action<TraceLogLevel, string>? _sink;
    private static Action<TraceLogLevel, string>? _watch;
    private static TraceLogLevel _minimum = TraceLogLevel.Info;
    private static bool _installed;

    /// <summary>Installs the callback; lines at or above <paramref name="minimum"/> reach <paramref name="sink"/>.</summary>
    public static void Install(Action<TraceLogLevel, string> sink, TraceLogLevel minimum = TraceLogLevel.Info)
    {
        _sink = sink;
        _minimum = minimum;
        Hook();
    }

    /// <summary>Hears every warning and error while the result is not disposed, whatever the sink's level.</summary>
    internal static IDisposable Watch(Action<TraceLogLevel, string> watch)
    {
        _watch = watch;
        Hook();
        return new Unwatch();
    }

    private static void Hook()
    {
        // The library drops lines below its level before calling back, so a watch lowers it to warnings.
        Raylib_cs.Raylib.SetTraceLogLevel(_watch != null && _minimum > TraceLogLevel.Warning ? TraceLogLevel.Warning : _minimum);
        if (_installed) return;
        _installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    private sealed class Unwatch : IDisposable
    {
        public void Dispose()
        {
            _watch = null;
            Hook();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var traceLevel = (TraceLogLevel)level;
            if (traceLevel >= _minimum)
            {
                if (_sink != null) _sink(traceLevel, message);
                else Console.WriteLine(message);
            }
            _watch?.Invoke(traceLevel, message);
        }
        catch
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }
}
