namespace Pelagrin.LevelGen;

/// <summary>
/// Whole-word profanity matching: a word is blocked when it is a listed word, or a listed word plus "s" or "es".
/// Letters inside a longer word never count ("class" is fine). Reviewed innocent hits are allowed back.
/// </summary>
internal sealed class ProfanityFilter
{
    /// <summary>Innocent words the lists hit only through a plural rule or a rare second sense; reviewed by hand.</summary>
    public static readonly IReadOnlyList<string> DefaultAllowed = new[]
    {
        "assess", "buttes", "cokes", "cox", "escort", "escorts", "hoses", "knob", "knobs", "pawn", "pawns", "spaces", "spices",
    };

    /// <summary>Offensive words the lists miss but the common-word list holds; reviewed by hand.</summary>
    public static readonly IReadOnlyList<string> DefaultExtraBlocked = new[]
    {
        "crotch", "cretin", "cretins", "hag", "hags", "harlot", "harlots", "hoes", "hump", "humps", "hussy", "idiot", "idiots",
        "lynch", "midget", "midgets", "moron", "morons", "pimp", "pimps", "queer", "queers", "sperm", "wench",
        // Among the rarer words accepted only as bonus words.
        "bimbo", "bimbos", "butch", "coital", "coitus", "douche", "fart", "farted", "farting", "farts", "gook", "gooks",
        "gringo", "gringos", "gyp", "gypped", "gyps", "hos", "hymen", "niggard", "niggardly", "penile", "scrota", "sexpot",
        "tampon", "tampons", "welsh", "welshed", "wuss",
    };

    private readonly HashSet<string> _blocked;
    private readonly HashSet<string> _allowed;

    public ProfanityFilter(IEnumerable<string> entries, IEnumerable<string> allowed, IEnumerable<string> extraBlocked)
    {
        _blocked = entries.Concat(extraBlocked)
            .Select(e => e.Trim().ToLowerInvariant())
            .Where(e => e.Length > 0 && e.All(char.IsAsciiLetterLower))
            .ToHashSet(StringComparer.Ordinal);
        _allowed = allowed.Select(a => a.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Single-word entries in use (phrases cannot equal a single answer).</summary>
    public int Count => _blocked.Count;

    public bool IsAllowListed(string word) => _allowed.Contains(word.ToLowerInvariant());

    /// <summary>Would the word be blocked without the allow-list.</summary>
    public bool Hits(string word)
    {
        var w = word.ToLowerInvariant();
        return _blocked.Contains(w)
            || (w.EndsWith('s') && _blocked.Contains(w[..^1]))
            || (w.EndsWith("es", StringComparison.Ordinal) && _blocked.Contains(w[..^2]));
    }

    public bool IsBlocked(string word) => Hits(word) && !IsAllowListed(word);
}
