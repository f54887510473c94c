using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Protocol;

namespace Pelagrin.Game.lobby;

/// <summary>One board theme as the server told it: its name, the streak that unlocks it, whether it is unlocked.</summary>
public sealed record DailyTheme(string Name, int Streak, bool Unlocked);

/// <summary>
/// The daily puzzle as the server last told it: the UTC day and its pool level, whether it is solved, the
/// streak, the board themes, and the solved days of the month the calendar shows. Kept per world.
/// </summary>
public sealed class DailyState
{
    public static DailyState Of(GameHost host) => host.World.Resolve<DailyState>(nameof(DailyState) + ".Of");

    /// <summary>False until the first answer came.</summary>
    public bool Known { get; private set; }
    public string Day { get; private set; } = "";
    public int Level { get; private set; }
    public bool Solved { get; set; }
    public int Streak { get; set; }
    public int LongestStreak { get; set; }
    public int Freezes { get; set; }
    public string Month { get; private set; } = "";
    /// <summary>When the next day's puzzle comes (the next UTC midnight).</summary>
    public DateTimeOffset NextDay { get; private set; } = DateTimeOffset.MaxValue;
    public HashSet<string> SolvedDays { get; } = new(StringComparer.Ordinal);
    public string Theme { get; set; } = BoardThemes.Default;
    public List<DailyTheme> Themes { get; } = BoardThemes.All.Select(t => new DailyTheme(t.Name, t.Streak, t.Streak == 0)).ToList();

    /// <summary>Raised after each change, on the main thread.</summary>
    public event Action? Changed;

    public void RaiseChanged() => Changed?.Invoke();

    /// <summary>Reads a QueryDaily reply's content; false (and nothing changed) when it cannot be read.</summary>
    public bool Read(JsonNode? content)
    {
        try
        {
            var day = JsonHelper.Text(content?[DailyFields.Day]);
            var level = JsonHelper.Int(content?[DailyFields.Level]);
            var solved = JsonHelper.Text(content?[DailyFields.Solved]) == "True";
            var streak = JsonHelper.Int(content?[DailyFields.Streak]);
            var longest = JsonHelper.Int(content?[DailyFields.LongestStreak]);
            var freezes = JsonHelper.Int(content?[DailyFields.Freezes]);
            var month = JsonHelper.Text(content?[DailyFields.Month]);
            var next = DateTimeOffset.FromUnixTimeMilliseconds(JsonHelper.Long(content?[DailyFields.NextDayTime]));
            var days = (content?[DailyFields.SolvedDays] as JsonArray ?? throw new FormatException("solvedDays"))
                .Select(d => JsonHelper.Text(d)).ToList();
            var themes = (content?[DailyFields.Themes] as JsonArray ?? throw new FormatException("themes"))
                .Select(t => new DailyTheme(JsonHelper.Text(t?[DailyFields.Name]), JsonHelper.Int(t?[DailyFields.Unlocks]),
                    JsonHelper.Text(t?["unlocked"]) == "True"))
                .ToList();
            (Day, Level, Solved, Streak, LongestStreak, Freezes, Month, NextDay) = (day, level, solved, streak, longest, freezes, month, next);
            SolvedDays.Clear();
            SolvedDays.UnionWith(days);
            Themes.Clear();
            Themes.AddRange(themes);
            Theme = JsonHelper.Text(content?[DailyFields.Theme]) is { Length: > 0 } theme ? theme : BoardThemes.Default;
            Known = true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return false;
        }
        RaiseChanged();
        return true;
    }

    /// <summary>A settlement's streak figures and the day it solved.</summary>
    public void ReadSettled(JsonNode? content, string day)
    {
        Streak = JsonHelper.Int(content?[DailyFields.Streak]);
        LongestStreak = JsonHelper.Int(content?[DailyFields.LongestStreak]);
        Freezes = JsonHelper.Int(content?[DailyFields.Freezes]);
        if (day == Day) Solved = true;
        if (day.StartsWith(Month, StringComparison.Ordinal)) SolvedDays.Add(day);
        for (var i = 0; i < Themes.Count; i++)
            if (Themes[i].Streak <= LongestStreak) Themes[i] = Themes[i] with { Unlocked = true };
        RaiseChanged();
    }

    /// <summary>"Sat 14 Mar" for a day "2026-03-14"; the text itself when it is no date.</summary>
    public static string ShortDate(string day) =>
        DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("ddd d MMM", CultureInfo.InvariantCulture)
            : day;
}
