/*
 * Checks the npm manifest and lock file of the level generator as plain JSON, without running npm.
 * The fact compares the tar version pinned in package.json with the locked tar entries, and passes
 * the locked packages' node ranges through Satisfies, which uses Compare. The theory feeds the
 * same Satisfies hand-written ranges, so a mistake in the helper shows up there and not as a wrong
 * verdict on the lock file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pelagrin.LevelGen.Tests;

/// <summary>The pinned install of the word lists works on the node this project's machines have.</summary>
public class WordListInstallTests
{
    private static readonly int[] Node = { 20, 20, 2 };

    private static JsonElement Read(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Root, "tools", "LevelGen", "npm", file))).RootElement;

    [Fact]
    public void Every_locked_package_runs_on_node_20_and_tar_is_pinned_to_its_locked_version()
    {
        // A dependency on "latest" would break the lock file with each release, so it is pinned exactly.
        var pinned = Read("package.json").TryGetProperty("overrides", out var overrides) && overrides.TryGetProperty("tar", out _);
        Assert.True(pinned, "package.json pins no tar version through overrides");
        var tar = overrides.GetProperty("tar").GetString()!;
        Assert.Matches(@"^\d+\.\d+\.\d+$", tar);
        var packages = Read("package-lock.json").GetProperty("packages").EnumerateObject().ToList();
        // Matching the end of the path also finds nested copies such as
        // "node_modules/a/node_modules/tar", but not "node_modules/tar-stream".
        Assert.All(packages.Where(p => p.Name.EndsWith("node_modules/tar", StringComparison.Ordinal)),
            p => Assert.Equal(tar, p.Value.GetProperty("version").GetString()));
        Assert.All(packages, p =>
        {
            if (p.Value.TryGetProperty("engines", out var engines) && engines.TryGetProperty("node", out var node))
                Assert.True(Satisfies(node.GetString()!, Node), $"{p.Name} needs node {node.GetString()}");
            // The root project is listed under an empty name and has no tarball, hence no
            // integrity hash to check.
            if (p.Name.Length > 0) Assert.StartsWith("sha512-", p.Value.GetProperty("integrity").GetString());
        });
    }

    [Theory]
    [InlineData(">=18", true)]
    [InlineData(">= 18", true)]
    [InlineData(">=22", false)]
    [InlineData(">=16 || 14 >=14.17", true)]
    [InlineData("^18 || ^20", true)]
    [InlineData("^18 || ^22", false)]
    [InlineData(">=0.6.0", true)]
    [InlineData("<20", false)]
    public void Node_ranges_are_read_as_npm_reads_them(string range, bool ok)
    {
        Assert.Equal(ok, Satisfies(range, Node));
    }

    // The part of npm's range syntax the lock file's engines use: "||" alternatives of comparators, "^" and bare majors.
    private static bool Satisfies(string range, int[] version) =>
        range.Split("||").Any(alternative => Regex.Matches(alternative, @"(>=|<=|>|<|=|\^)?\s*(\d+(?:\.\d+){0,2})").All(m =>
        {
            // Keeps only the numbers written, so "18" gives [18] and "14.17" gives [14, 17].
            var parts = m.Groups[2].Value.Split('.').Select(int.Parse).ToArray();
            var cmp = Compare(version, parts);
            // A bare or "=" version is compared only as far as it is written: "20" accepts 20.20.2
            // because [20] equals [20]. In "14 >=14.17" both comparators must hold, so node 20
            // needs the other alternative, ">=16".
            return m.Groups[1].Value switch
            {
                ">=" => cmp >= 0,
                ">" => cmp > 0,
                "<=" => cmp <= 0,
                "<" => cmp < 0,
                "^" => version[0] == parts[0] && cmp >= 0,
                _ => Compare(version.Take(parts.Length).ToArray(), parts) == 0,
            };
        }));

    /// <summary>
    /// The first differing number decides, and missing trailing numbers count as zero, so [18]
    /// equals [18, 0, 0].
    /// </summary>
    private static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var c = (i < a.Length ? a[i] : 0).CompareTo(i < b.Length ? b[i] : 0);
            if (c != 0) return c;
        }
        return 0;
    }
}
