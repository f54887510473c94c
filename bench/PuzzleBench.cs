/*
 * Times the puzzle's drag frames and its InitGame without a window. Run makes a temporary folder
 * and removes it again; Measure boots the game there, writes a one-level file, opens the puzzle
 * panel and checks that the level set up. It then holds the scripted pointer down and moves it
 * from letter to letter under Stats, ends the drag, and times InitGame through MedianWithFrames.
 * Both timings use the same host and panel, so the state left by the first matters to the second.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Bench;

/// <summary>
/// The puzzle headless: one frame of a 9 x 9 grid with a 7-letter wheel while a drag crosses the letters
/// (events, frame steps, tweens, layout; the null renderer draws nothing), and setting up that level.
/// </summary>
public sealed class PuzzleBench : IBenchmark
{
    public string Name => "puzzle";

    /// <summary>
    /// An entry gives column, row, H or V, and the word: "0,0,H,PLANETS" and "3,0,V,NEST" share the
    /// N in column 3.
    /// </summary>
    private const string Placements =
        "[\"0,0,H,PLANETS\", \"0,0,V,PASTE\", \"3,0,V,NEST\", \"6,0,V,SLEPT\", \"1,6,H,PLANET\", \"4,8,H,LANES\", \"8,4,V,SPAN\"]";

    public void Run(string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "pelagrin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Measure(data);
        }
        finally
        {
            // Measure has disposed its host by the time this runs, even when it threw.
            Directory.Delete(data, true);
        }
    }

    /// <summary>Times <paramref name="action"/> alone, with an untimed frame after each run so destroyed cells go.</summary>
    private static double MedianWithFrames(GameHost host, int warmup, int runs, Action action, string label)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
            host.Step(1f / 60);
        }
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            action();
            samples[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step(1f / 60);
        }
        // With 1000 runs the sorted samples are read at 500, 100 and 900.
        Array.Sort(samples);
        var median = samples[runs / 2];
        Console.WriteLine($"{label}: median {median:F4} ms, p10 {samples[runs / 10]:F4} ms, p90 {samples[runs * 9 / 10]:F4} ms over {runs} runs");
        return median;
    }

    private static void Measure(string data)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var input = new ScriptedInput();
        using var host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(assets, data),
            Input = input,
            Seed = 3,
            LogFileName = null,
            LogToConsole = false,
        });
        host.Stage.SetWindowSize(1080, 1920);
        // The lookup answers null for any variable, so the machine's environment cannot change the
        // settings under test.
        GameBoot.Start(host, GameSettings.Load(assets, environment: _ => null));
        host.Step(1f / 60);

        var levels = Path.Combine(data, "Level.csv");
        MyReadCSV.Write(levels, new[]
        {
            new List<string> { "id", "letters", "columns", "rows", "note", "words" },
            new List<string> { "1", "PLANETS", "9", "9", "", Placements },
        });
        host.Preferences.SetInt(GameMainLogic.LevelIndexKey, 1);
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.GameMainPanel, 2);
        var logic = panel.GetComponent<GameMainLogic>()!;
        logic.InitLevelData(levels);
        host.Step(1f / 60);
        // A null setup fails this pattern too, so the run stops instead of timing an empty panel.
        if (logic.CurrentSetup is not { Columns: 9, Rows: 9, Letters.Length: 7 })
            throw new InvalidOperationException("the 9 x 9 level did not set up");
        // Settle any opening tweens and layout before timing.
        for (var i = 0; i < 60; i++) host.Step(1f / 60);

        var next = 0;
        // Moving and pressing get a frame each, so the pointer is already on the first letter when
        // the press arrives.
        input.MoveToNode(logic.wordBtns[0].wordGo);
        host.Step(1f / 60);
        input.Press();
        host.Step(1f / 60);
        var frame = Stats.MedianMs(200, 5000, () =>
        {
            if (logic.choosedBtns.Count == logic.wordBtns.Count)
            {
                // A full word: start a fresh one (the drag itself goes on).
                logic.RecoverInitType();
            }
            // Wraps around the wheel: with 7 letters, next goes 1, 2, up to 6, then 0.
            next = (next + 1) % logic.wordBtns.Count;
            input.MoveToNode(logic.wordBtns[next].wordGo);
            host.Step(1f / 60);
        }, "drag frame, 9x9 grid, 7 letters");
        // Either a drawn line or two chosen letters is proof enough, since the last timed frames
        // may follow a reset that emptied the choice.
        if (logic.drawLines.Count == 0 && logic.choosedBtns.Count < 2)
            throw new InvalidOperationException("the drag chose no letters");
        // Ends the drag completely, in the input, the flag and the chosen letters, so that
        // InitGame is not timed with one under way.
        input.Release();
        logic.isPressDown = false;
        logic.RecoverInitType();
        host.Step(1f / 60);

        var setup = MedianWithFrames(host, 50, 1000, logic.InitGame, "InitGame, 9x9 grid, 7 letters");
        Console.WriteLine($"goals: drag frame < 0.3 ms ({(frame < 0.3 ? "met" : "missed")}), InitGame < 2 ms ({(setup < 2 ? "met" : "missed")})");
    }
}
