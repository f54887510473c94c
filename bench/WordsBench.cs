/*
 * Times word look-ups on the asset files, once with a new object per run and once with definitions
 * already loaded.
 */
using Pelagrin.Game.puzzle;

namespace Pelagrin.Bench;

/// <summary>The shipped definitions and bonus words: the first look-up (which reads the file) and later ones.</summary>
public sealed class WordsBench : IBenchmark
{
    public string Name => "words";

    public void Run(string[] args)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var defsPath = Path.Combine(assets, WordDefinitions.RelativePath);
        var bonusPath = Path.Combine(assets, BonusWords.RelativePath);
        Console.WriteLine($"{defsPath}: {new FileInfo(defsPath).Length} bytes; {bonusPath}: {new FileInfo(bonusPath).Length} bytes");

        // Building the object inside the action makes each sample include reading the file.
        Stats.MedianMs(3, 30, () => new WordDefinitions(defsPath).Lookup("heart"), "Definitions: first look-up (reads the file)");
        Stats.MedianMs(3, 30, () => new BonusWords(bonusPath).Contains("heart"), "Bonus words: first question (reads the file)");

        var defs = new WordDefinitions(defsPath);
        var words = File.ReadAllLines(bonusPath);
        // Loads the definitions before timing starts, so the file read stays out of the samples;
        // the bonus file must have at least one line.
        defs.Lookup(words[0]);
        var found = 0;
        Stats.MedianMs(5, 200, () =>
        {
            // Reset per run, so the count printed at the end is for one pass and not the sum of
            // 205.
            found = 0;
            foreach (var w in words) if (defs.Lookup(w) != null) found++;
        }, $"Definitions: look-up of all {words.Length} bonus words, loaded");
        Console.WriteLine($"with a card: {found} of {words.Length}");
    }
}
