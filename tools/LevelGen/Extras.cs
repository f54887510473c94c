using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen;

/// <summary>
/// The files shipped beside the levels: the bonus word list (every bonus-grade word that some shipped
/// wheel, of the main levels or the daily ones, can spell) and the definitions of those words and of every answer, from WordNet.
/// </summary>
internal static class Extras
{
    /// <summary>The words of <paramref name="lexicon"/> that at least one of the wheels can spell, lower case, sorted.</summary>
    public static List<string> BonusWords(Lexicon lexicon, IEnumerable<string> wheels)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var wheel in wheels.Select(w => Lexicon.Key(w)).Distinct(StringComparer.Ordinal))
            words.UnionWith(lexicon.Formable(wheel));
        return words.Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Definition lines for <paramref name="words"/> (lower case) that WordNet knows, sorted by word.</summary>
    public static List<string> DefinitionLines(WordNet wordNet, IEnumerable<string> words, out int missing)
    {
        var found = new List<(string Word, string Lemma, List<(char Part, long Offset)> Senses)>();
        missing = 0;
        foreach (var word in words.Select(w => w.ToLowerInvariant()).Distinct().Order(StringComparer.Ordinal))
        {
            if (wordNet.Find(word) is { } hit) found.Add((word, hit.Lemma, hit.Senses));
            else missing++;
        }
        var own = found.Where(f => f.Word == f.Lemma).ToDictionary(f => f.Word, f => f.Senses, StringComparer.Ordinal);
        return found.Select(f =>
            f.Word != f.Lemma && own.TryGetValue(f.Lemma, out var senses) && senses.SequenceEqual(f.Senses)
                ? WordDefinitions.FormatShared(f.Word, f.Lemma)
                : WordDefinitions.FormatLine(f.Word, f.Lemma, f.Senses.Select(s => (s.Part, wordNet.Gloss(s.Part, s.Offset)))))
            .ToList();
    }

    /// <summary>The wheel letters (column 1) and the answer words (column 5) of level tables.</summary>
    public static (List<string> Wheels, List<string> Answers) ReadLevels(params List<List<string>>[] tables)
    {
        var wheels = new List<string>();
        var answers = new List<string>();
        foreach (var row in tables.SelectMany(t => t.Skip(1)))
        {
            if (row.Count < 6) throw new InvalidDataException($"a level line has {row.Count} fields, six expected");
            wheels.Add(row[1]);
            answers.AddRange(GameMainLogic.GetCeilsPos(row[5]).Select(p => p.text));
        }
        return (wheels, answers);
    }

    /// <summary>Builds both files from the levels and writes them; returns what to print.</summary>
    public static List<string> Write(Lexicon lexicon, WordNet wordNet, List<List<string>>[] tables, string bonusPath,
        string definitionsPath)
    {
        var (wheels, answers) = ReadLevels(tables);
        var bonus = BonusWords(lexicon, wheels);
        Game.puzzle.BonusWords.Write(bonusPath, bonus);
        var lines = DefinitionLines(wordNet, bonus.Concat(answers), out var missing);
        WordDefinitions.Write(definitionsPath, lines);
        return new List<string>
        {
            $"bonus words: {bonus.Count} ({new FileInfo(bonusPath).Length} bytes) in {bonusPath}",
            $"definitions: {lines.Count} words, {missing} without a WordNet entry ({new FileInfo(definitionsPath).Length} bytes) in {definitionsPath}",
        };
    }
}
