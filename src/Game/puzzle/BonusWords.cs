using System.Text;
using Pelagrin.Engine;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// The shipped bonus word list (<c>Config/BonusWords.txt</c>): real, inoffensive words of 3 to 7 letters,
/// one lower-case word a line, made by the level tool from the same lists and filter as the answers.
/// Read on the first question and held after that.
/// </summary>
public sealed class BonusWords
{
    public const string RelativePath = "Config/BonusWords.txt";
    public const int MinLength = 3;

    private readonly string _path;
    private HashSet<string>? _words;

    public BonusWords(string path) => _path = path;

    public static BonusWords Shipped(AppPaths paths) => new(paths.Asset(RelativePath));

    /// <summary>True when <paramref name="word"/> (any case) is on the list and at least three letters long.</summary>
    public bool Contains(string word)
    {
        if (word.Length < MinLength) return false;
        _words ??= Load();
        return _words.Contains(word.ToLowerInvariant());
    }

    /// <summary>Every listed word, lower case.</summary>
    public IReadOnlyCollection<string> All => _words ??= Load();

    private HashSet<string> Load()
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines(_path, Encoding.UTF8))
            {
                var w = line.Trim();
                if (w.Length >= MinLength) words.Add(w);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.CurrentOrNull?.Log.Warn($"bonus word list unreadable ({e.GetType().Name}); no bonus words");
        }
        return words;
    }

    /// <summary>Writes the list (sorted, lower case, LF ends) via a temporary file.</summary>
    public static void Write(string path, IEnumerable<string> words) =>
        WordDefinitions.WriteLines(path, words.Select(w => w.ToLowerInvariant()).Distinct().Order(StringComparer.Ordinal));
}
