using Pelagrin.Game.puzzle;

namespace Pelagrin.Bench;

/// <summary>Reading the shipped level file and parsing every placement list.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "levels";

    public void Run(string[] args)
    {
        var path = args.Length > 0 ? args[0] : GameMainLogic.LevelFilePath;
        var table = MyReadCSV.Read(path);
        Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes, {table.Count} lines");

        var read = Stats.MedianMs(5, 100, () => MyReadCSV.Read(path), "Read + split whole file");
        // What one read leaves for the collector: at start-up this is the level screen's memory peak.
        var before = GC.GetAllocatedBytesForCurrentThread();
        MyReadCSV.Read(path);
        Console.WriteLine($"one read allocates {(GC.GetAllocatedBytesForCurrentThread() - before) / 1048576.0:F1} MiB");

        var lists = table.Skip(1).Select(r => r[5]).ToList();
        var cells = 0;
        var parse = Stats.MedianMs(5, 200, () =>
        {
            cells = 0;
            foreach (var list in lists) cells += GameMainLogic.GetCeilsPos(list).Count;
        }, $"GetCeilsPos on all {lists.Count} placement lists");
        Console.WriteLine($"placements parsed: {cells}");
        Console.WriteLine($"goals: read < 25 ms ({(read < 25 ? "met" : "missed")}), placements < 10 ms ({(parse < 10 ? "met" : "missed")})");
    }
}
