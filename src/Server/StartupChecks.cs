using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Pelagrin.Server;

/// <summary>A server that cannot start for a reason the operator can mend: the message names it in one line.</summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>The figures a server starts with, checked by the host's options validation before anything is opened.</summary>
public sealed class ServerFigures
{
    public Economy Economy { get; set; } = new();
    public ServerLimits Limits { get; set; } = new();

    /// <summary>
    /// Runs the options validation the host runs at its start (<c>ValidateOnStart</c>), before the host exists: the
    /// host needs the data folder, which a bad figure must not leave behind. Throws <see cref="OptionsValidationException"/>.
    /// </summary>
    public static void Validate(Economy economy, ServerLimits limits)
    {
        var services = new ServiceCollection();
        services.AddSingleton<IValidateOptions<ServerFigures>, ServerFiguresValidation>();
        services.AddOptions<ServerFigures>().Configure(f =>
        {
            f.Economy = economy;
            f.Limits = limits;
        }).ValidateOnStart();
        using var provider = services.BuildServiceProvider();
        provider.GetRequiredService<IStartupValidator>().Validate();
    }
}

/// <summary>
/// Every count and duration of <see cref="Economy"/> and <see cref="ServerLimits"/> is 0 or more; windows, lifetimes
/// and the power regeneration take time, and a password hash at least one iteration. A value out of range would
/// start a server that hands out negative coins or refuses every settle; it stops the start with its key instead.
/// </summary>
public sealed class ServerFiguresValidation : IValidateOptions<ServerFigures>
{
    private static readonly HashSet<string> Positive = new(StringComparer.Ordinal)
    {
        "Economy:PowerRegen", "Economy:HashCodeLifetime", "Economy:MailCodeLifetime", "Economy:Pbkdf2Iterations",
        "Limits:TokenLifetime", "Limits:MailCodeWindow", "Limits:LoginWindow", "Limits:DeviceAccountWindow",
        "Limits:PasswordHashWindow", "Limits:GameOperationWindow",
    };

    public ValidateOptionsResult Validate(string? name, ServerFigures options)
    {
        var failures = new List<string>();
        Check("Economy", options.Economy, failures);
        Check("Limits", options.Limits, failures);
        if (!double.TryParse(options.Economy.ExchangeCoinPer, NumberStyles.Float, CultureInfo.InvariantCulture, out var per) || !(per >= 0) || double.IsInfinity(per))
            failures.Add($"Economy:ExchangeCoinPer must be a decimal number, 0 or more (is \"{options.Economy.ExchangeCoinPer}\")");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    private static void Check(string section, object figures, List<string> failures)
    {
        foreach (var p in figures.GetType().GetProperties())
        {
            var key = section + ":" + p.Name;
            var positive = Positive.Contains(key);
            var bad = p.GetValue(figures) switch
            {
                int i => positive ? i <= 0 : i < 0,
                TimeSpan t => positive ? t <= TimeSpan.Zero : t < TimeSpan.Zero,
                _ => false,
            };
            if (bad) failures.Add(string.Create(CultureInfo.InvariantCulture, $"{key} must be {(positive ? "more than 0" : "0 or more")} (is {p.GetValue(figures)})"));
        }
    }
}

/// <summary>The data folder must take a write before the server opens anything in it.</summary>
public static class DataFolderCheck
{
    /// <summary>Creates the folder if need be and writes (and flushes) a byte in it; a read-only or full folder stops the start.</summary>
    public static void RequireWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".pelagrin-write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            f.WriteByte(0);
            f.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is UnauthorizedAccessException ? "permission denied or read-only" : e.Message;
            throw new ServerStartException($"data folder {dir} cannot be written: {why}");
        }
    }
}
