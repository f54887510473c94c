/*
 * Gives each test a complete engine in a temporary folder, with time that moves only when the test
 * steps frames. Input is scripted: a test sets the pointer or keys, then steps so that the engine
 * sees the change. Disposing shuts the engine down and then removes the folder.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Input;

namespace Pelagrin.Framework.Tests;

/// <summary>A headless engine with a manual clock, scripted input and its own data folder.</summary>
public sealed class TestHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _dir = Directory.CreateTempSubdirectory("fw-host-").FullName;

    public TestHost()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "assets"));
        Host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(Path.Combine(_dir, "assets"), Path.Combine(_dir, "data")),
            LogFileName = null,
            LogToConsole = false,
            Seed = 7,
        });
        // The cast makes the constructor fail at once if the host was not built with scripted
        // input.
        Input = (ScriptedInput)Host.Input;
    }

    public GameHost Host { get; }

    public ScriptedInput Input { get; }

    public string DataDir => Host.Paths.DataDir;

    public void Step(int frames = 1, float dt = Frame) => Host.StepFrames(frames, dt);

    public void Advance(double seconds) => Host.Advance(seconds, Frame);

    public bool LogHas(string line) => Host.Log.Lines.Contains(line);

    /// <summary>Steps frames until the condition holds; transfers finish on other threads, so real time bounds it.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds returns true
        // without stepping a frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Step();
            Thread.Yield();
        }
        return true;
    }

    public void Click(Node node)
    {
        // Move, press and release each get their own frame, so the engine sees three separate
        // input states.
        Input.MoveToNode(node);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        // The host goes first, so that files it holds open do not block the delete.
        Host.Dispose();
        try
        {
            // A folder that cannot be removed because of an I/O error is left behind, so that
            // clean-up does not fail the test.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
