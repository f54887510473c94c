using System.Text;
using Pelagrin.Engine;

namespace Pelagrin.Game.puzzle;

/// <summary>One short sense of a word: its part of speech ("noun", "verb", "adjective", "adverb") and a gloss.</summary>
public sealed record WordSense(string PartOfSpeech, string Gloss);

/// <summary>
/// A word's card: the word as formed, the dictionary form it was found under (the same word, or e.g. "cat"
/// for "cats") and one or two senses.
/// </summary>
public sealed record WordEntry(string Word, string Lemma, IReadOnlyList<WordSense> Senses);

/// <summary>
/// The shipped definitions (<c>Config/Definitions.tsv</c>), read on the first look-up and held after that.
/// One line a word, lower case, tab-separated: word, lemma (empty when the same), then part-of-speech letter
/// and gloss pairs; a line of only word and lemma shares the lemma's senses ("cats", "cat"). The level tool
/// writes it through <see cref="FormatLine"/> and <see cref="Write"/>.
/// </summary>
public sealed class WordDefinitions
{
    public const string RelativePath = "Config/Definitions.tsv";

    private static readonly Dictionary<char, string> PartNames = new()
    {
        ['n'] = "noun",
        ['v'] = "verb",
        ['a'] = "adjective",
        ['r'] = "adverb",
    };

    private readonly string _path;
    private Dictionary<string, string>? _lines;

    public WordDefinitions(string path) => _path = path;

    /// <summary>The file of the current host's asset folder.</summary>
    public static WordDefinitions Shipped(AppPaths paths) => new(paths.Asset(RelativePath));

    /// <summary>How many times the file has been read (once, at the first look-up).</summary>
    public int Loads { get; private set; }

    /// <summary>The card for <paramref name="word"/> (any case), or null when the file has no entry for it.</summary>
    public WordEntry? Lookup(string word)
    {
        if (string.IsNullOrEmpty(word)) return null;
        _lines ??= Load();
        var key = word.ToLowerInvariant();
        if (!_lines.TryGetValue(key, out var line)) return null;
        if (ParseLine(line) is { } entry) return entry;
        // A form that shares its lemma's senses: "cats\tcat".
        if (line.Split('\t') is not [_, { Length: > 0 } lemma] || lemma == key) return null;
        return _lines.TryGetValue(lemma, out var lemmaLine) && ParseLine(lemmaLine) is { } target && target.Lemma == lemma
            ? target with { Word = key }
            : null;
    }

    // Lines are split into fields only when looked up: the first look-up just indexes them by word.
    private Dictionary<string, string> Load()
    {
        Loads++;
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines(_path, Encoding.UTF8))
            {
                var tab = line.IndexOf('\t');
                if (tab > 0) lines.TryAdd(line[..tab], line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No definitions only means no cards; the puzzle plays on.
            GameHost.CurrentOrNull?.Log.Warn($"definitions unreadable ({e.GetType().Name}); no word cards");
        }
        return lines;
    }

    /// <summary>One line of the file, or null for a blank or malformed one.</summary>
    public static WordEntry? ParseLine(string line)
    {
        var fields = line.Split('\t');
        if (fields.Length < 4 || fields[0].Length == 0 || fields.Length % 2 != 0) return null;
        var senses = new List<WordSense>();
        for (var i = 2; i + 1 < fields.Length; i += 2)
        {
            if (fields[i].Length != 1 || !PartNames.TryGetValue(fields[i][0], out var part) || fields[i + 1].Length == 0)
                return null;
            senses.Add(new WordSense(part, fields[i + 1]));
        }
        var lemma = fields[1].Length == 0 ? fields[0] : fields[1];
        return new WordEntry(fields[0], lemma, senses);
    }

    /// <summary>Formats one entry; the part of speech is given by its letter (n, v, a, r).</summary>
    public static string FormatLine(string word, string lemma, IEnumerable<(char Part, string Gloss)> senses)
    {
        var sb = new StringBuilder(Clean(word.ToLowerInvariant()));
        sb.Append('\t').Append(lemma == word ? "" : Clean(lemma));
        foreach (var (part, gloss) in senses)
        {
            if (!PartNames.ContainsKey(part)) throw new ArgumentException($"unknown part of speech '{part}'", nameof(senses));
            sb.Append('\t').Append(part).Append('\t').Append(Clean(gloss));
        }
        return sb.ToString();
    }

    /// <summary>A line giving <paramref name="word"/> the senses of <paramref name="lemma"/>'s own line.</summary>
    public static string FormatShared(string word, string lemma) => Clean(word.ToLowerInvariant()) + "\t" + Clean(lemma);

    /// <summary>Writes the lines (LF ends, UTF-8 without byte order mark) via a temporary file.</summary>
    public static void Write(string path, IEnumerable<string> lines) => WriteLines(path, lines);

    internal static void WriteLines(string path, IEnumerable<string> lines)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(line).Append('\n');
        var temp = full + ".tmp";
        File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    private static string Clean(string text) => text.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ').Trim();
}
