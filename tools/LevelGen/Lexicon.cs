using System.Text.RegularExpressions;

namespace Pelagrin.LevelGen;

/// <summary>The answer words: lower-case 3 to 7 letters, not offensive, each with its SCOWL size.</summary>
internal sealed partial class Lexicon
{
    private readonly Dictionary<string, int> _size = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _byLetters = new(StringComparer.Ordinal);

    public Lexicon(IReadOnlyDictionary<string, int> sizeOf, ProfanityFilter filter)
    {
        // Ordinal order makes the anagram lists and AllowedHits independent of the input
        // dictionary's order.
        foreach (var (word, size) in sizeOf.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (!AnswerShape().IsMatch(word)) continue;
            if (filter.Hits(word))
            {
                if (!filter.IsAllowListed(word))
                {
                    Blocked++;
                    continue;
                }
                AllowedHits.Add(word);
            }
            _size[word] = size;
            var key = Key(word);
            // "eat" and "tea" both have the key "aet" and so share one list.
            if (!_byLetters.TryGetValue(key, out var list)) _byLetters[key] = list = new List<string>();
            list.Add(word);
        }
    }

    public int Count => _size.Count;

    /// <summary>Words removed as offensive.</summary>
    public int Blocked { get; }

    /// <summary>List hits kept through the reviewed allow-list.</summary>
    public List<string> AllowedHits { get; } = new();

    public bool Contains(string word) => _size.ContainsKey(word);

    /// <summary>
    /// Throws KeyNotFoundException for a word outside the lexicon.
    /// </summary>
    public int SizeOf(string word) => _size[word];

    /// <summary>Words of one length, in ordinal order.</summary>
    public List<string> OfLength(int length) =>
        _size.Keys.Where(w => w.Length == length).Order(StringComparer.Ordinal).ToList();

    /// <summary>The words spelt by exactly the letters of <paramref name="key"/> (a <see cref="Key"/>), in ordinal order.</summary>
    public IReadOnlyList<string> Anagrams(string key) =>
        _byLetters.TryGetValue(key, out var words) ? words : Array.Empty<string>();

    public int CountOfLength(int length, int maxSize) => _size.Count(kv => kv.Key.Length == length && kv.Value <= maxSize);

    /// <summary>Every word spelled from the letters of <paramref name="letters"/>, each used at most once; ordinal order.</summary>
    public List<string> Formable(string letters)
    {
        var sorted = Key(letters);
        // Repeated letters give the same key from different masks: "noon" sorts to "nnoo", where
        // "nno" arises twice. The set keeps its words from being listed twice.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var n = sorted.Length;
        var buffer = new char[n];
        // Each bit of mask selects one letter, so 7 letters mean 127 subsets. Picking from the
        // sorted letters in rising index order leaves each subset already sorted, ready for
        // lookup.
        for (var mask = 1; mask < 1 << n; mask++)
        {
            // Answer words have at least three letters, so smaller subsets can't match.
            if (System.Numerics.BitOperations.PopCount((uint)mask) < 3) continue;
            var len = 0;
            for (var i = 0; i < n; i++)
                if ((mask & (1 << i)) != 0) buffer[len++] = sorted[i];
            keys.Add(new string(buffer, 0, len));
        }
        var result = new List<string>();
        foreach (var key in keys)
            if (_byLetters.TryGetValue(key, out var words)) result.AddRange(words);
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    // Regular endings of English inflections, with what they replace: "snakes" is "snake" + s, "tapped" is "tap" + ped.
    private static readonly (string Ending, string Stem)[] Inflections =
    {
        ("s", ""), ("es", ""), ("ies", "y"), ("d", ""), ("ed", ""), ("ied", "y"), ("ing", ""), ("ing", "e"),
        ("r", ""), ("er", ""), ("st", ""), ("est", ""), ("ier", "y"), ("iest", "y"), ("ly", ""),
    };

    /// <summary>
    /// The common word (SCOWL size <paramref name="maxSize"/> or less) that <paramref name="word"/> is a regular
    /// inflection of, such as "snake" for "snakes"; null when there is none.
    /// </summary>
    public string? CommonStem(string word, int maxSize)
    {
        foreach (var (ending, stem) in Inflections)
        {
            if (!word.EndsWith(ending, StringComparison.Ordinal) || word.Length - ending.Length < 2) continue;
            var root = word[..^ending.Length];
            foreach (var candidate in new[] { root + stem, stem.Length == 0 && root.Length > 2 && root[^1] == root[^2] ? root[..^1] : null })
                if (candidate is not null && _size.TryGetValue(candidate, out var size) && size <= maxSize) return candidate;
        }
        return null;
    }

    /// <summary>The letters in alphabetical order: equal for anagrams.</summary>
    public static string Key(string word)
    {
        var chars = word.ToLowerInvariant().ToCharArray();
        Array.Sort(chars);
        return new string(chars);
    }

    [GeneratedRegex("^[a-z]{3,7}$")]
    private static partial Regex AnswerShape();
}
