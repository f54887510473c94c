using System.Reflection;

namespace Pelagrin.Protocol;

/// <summary>The version a player and an operator see: the release's number, or the commit of an untagged build.</summary>
public static class BuildVersion
{
    /// <summary>The running program's version.</summary>
    public static string Current { get; } = Of(Assembly.GetEntryAssembly() ?? typeof(BuildVersion).Assembly);

    /// <summary>The version an assembly was built as.</summary>
    public static string Of(Assembly assembly) =>
        Describe(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// A release's number as it is ("1.2.0", with the commit the SDK appends dropped); an untagged build's
    /// commit once (its describe name already is the commit); a local build, which has only the SDK's
    /// default number, as "dev" with its commit.
    /// </summary>
    public static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "dev";
        var plus = informational.IndexOf('+');
        var version = plus < 0 ? informational : informational[..plus];
        var build = plus < 0 ? "" : informational[(plus + 1)..];
        if (version == SdkDefault) return build.Length == 0 ? "dev" : $"dev {build[..Math.Min(build.Length, 7)]}";
        return version;
    }

    private const string SdkDefault = "1.0.0";
}
