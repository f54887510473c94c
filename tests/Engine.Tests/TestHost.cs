/*
 * Gives tests a complete GameHost whose folders, clock, random seed and pointer are under their
 * control. The constructor makes a private temp folder, starts the host on it and sets the window
 * size. A test then writes assets, moves the scripted pointer in canvas coordinates and advances
 * frames with Step. Dispose shuts the host down before deleting the folder.
 */
using System.Numerics;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests;

/// <summary>A headless host on temp folders with scripted input and a window of half the canvas size.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int windowWidth = 540, int windowHeight = 960, string? dataDir = null)
    {
        // A new GUID per host keeps tests that run in parallel out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), $"pelagrin-test-{Guid.NewGuid():N}");
        AssetDir = Path.Combine(Root, "assets");
        // A folder passed in by the caller is used as it is; Dispose deletes only Root.
        DataDir = dataDir ?? Path.Combine(Root, "data");
        Directory.CreateDirectory(AssetDir);
        Input = new ScriptedInput();
        Host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(AssetDir, DataDir),
            Input = Input,
            Seed = 1,
            LogToConsole = false,
            Now = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        });
        Host.Stage.SetWindowSize(windowWidth, windowHeight);
    }

    public string Root { get; }
    public string AssetDir { get; }
    public string DataDir { get; }
    public GameHost Host { get; }
    public ScriptedInput Input { get; }
    public Stage Stage => Host.Stage;

    public void Step(int frames = 1) => Host.StepFrames(frames, 1f / 60f);

    /// <summary>A node with a raycast image, centred at <paramref name="center"/> in its parent's space.</summary>
    public Node Box(string name, Vector2 center, Vector2 size, Node? parent = null)
    {
        var n = new Node(name);
        n.SetParent(parent ?? Stage);
        // On the stage the anchor is the lower left corner, so `center` is a canvas position.
        // Under a parent it is the parent's middle, so `center` is an offset from there.
        n.Rect.AnchorMin = n.Rect.AnchorMax = parent is null ? Vector2.Zero : new Vector2(0.5f);
        n.Rect.SizeDelta = size;
        n.Rect.AnchoredPosition = center;
        n.AddComponent<Image>();
        return n;
    }

    public void PointAt(Vector2 canvas) => Input.MoveToCanvas(canvas, Stage);

    public void Press(Vector2 canvas)
    {
        PointAt(canvas);
        // Press and Release only change the scripted state; the frame run by Step lets the event
        // system see it, so a tap takes two frames.
        Input.Press();
        Step();
    }

    public void Release(Vector2 canvas)
    {
        PointAt(canvas);
        Input.Release();
        Step();
    }

    public void Tap(Vector2 canvas)
    {
        Press(canvas);
        Release(canvas);
    }

    public void WriteAsset(string relative, string text)
    {
        var path = Path.Combine(AssetDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        // Cleanup is best effort: a file still held open must not fail a test that passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
