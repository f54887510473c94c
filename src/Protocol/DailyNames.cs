namespace Pelagrin.Protocol;

/// <summary>Reply field names of the daily puzzle's operations (its request fields are in <see cref="FieldNames"/>).</summary>
public static class DailyFields
{
    /// <summary>A UTC day as "yyyy-MM-dd".</summary>
    public const string Day = "day";
    /// <summary>A month as "yyyy-MM": asked for by the calendar, answered with its solved days.</summary>
    public const string Month = FieldNames.Month;
    /// <summary>The line of the daily pool that is the day's puzzle, from 1.</summary>
    public const string Level = "level";
    public const string Solved = "solved";
    public const string SolvedDays = "solvedDays";
    public const string Streak = "streak";
    public const string LongestStreak = "longestStreak";
    public const string Freezes = "freezes";
    /// <summary>Unix milliseconds at which the next daily puzzle comes (the next UTC midnight).</summary>
    public const string NextDayTime = "nextDayTime";
    public const string Theme = FieldNames.Theme;
    /// <summary>Every board theme: objects with "name", "streak" (what unlocks it) and "unlocked".</summary>
    public const string Themes = "themes";
    /// <summary>The themes a settlement unlocked, by name.</summary>
    public const string Unlocked = "unlocked";
    public const string Name = "name";
    public const string Unlocks = "streak";
}

/// <summary>The board themes a daily streak unlocks: looks only, they pay nothing and change no price.</summary>
public static class BoardThemes
{
    public const string Default = "classic";

    /// <summary>Each theme with the longest streak that unlocks it, in the order they are shown.</summary>
    public static readonly IReadOnlyList<(string Name, int Streak)> All =
    [
        (Default, 0),
        ("ember", 3),
        ("abyss", 7),
        ("aurora", 30),
    ];

    public static bool Exists(string name) => All.Any(t => t.Name == name);

    /// <summary>Unlocked once the longest streak ever reached is at least the theme's.</summary>
    public static bool IsUnlocked(string name, int longestStreak) => All.Any(t => t.Name == name && longestStreak >= t.Streak);
}
