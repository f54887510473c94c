using System.Diagnostics;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// A child process started from a thread of its own that stays until <see cref="Release"/>: a parent-death
/// signal fires when the thread that started the child ends, not the test process, so the thread must outlive
/// the child. Output and error lines go to <c>keep</c> as they arrive.
/// </summary>
public sealed class OwnedProcess : IDisposable
{
    private readonly ManualResetEventSlim _released = new();
    private readonly Thread _owner;

    private OwnedProcess(ProcessStartInfo psi, Action<string?> keep, string name, Action<Process>? started)
    {
        var ready = new TaskCompletionSource<Process>();
        _owner = new Thread(() =>
        {
            try
            {
                var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, e) => keep(e.Data);
                p.ErrorDataReceived += (_, e) => keep(e.Data);
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                started?.Invoke(p);
                ready.SetResult(p);
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            _released.Wait();
        })
        { IsBackground = true, Name = name };
        _owner.Start();
        try
        {
            Process = ready.Task.GetAwaiter().GetResult();
        }
        catch
        {
            _owner.Join();
            _released.Dispose();
            throw;
        }
    }

    public Process Process { get; }

    /// <summary>Starts the child; <paramref name="started"/> runs on the owner thread right after it started.</summary>
    public static OwnedProcess Start(ProcessStartInfo psi, Action<string?> keep, string name, Action<Process>? started = null) =>
        new(psi, keep, name, started);

    /// <summary>Lets the owner thread end (the child gets its parent-death signal, if it has one).</summary>
    public void Release()
    {
        _released.Set();
        _owner.Join();
    }

    public void Dispose()
    {
        Release();
        Process.Dispose();
        _released.Dispose();
    }
}
