/*
 * Tests the guard that refuses to start a server with the shipped keys when others may reach it.
 * It is covered at three levels: IsLoopback judging a single address, DevelopmentValues.Check
 * judging options together with settings, and the server command run as a whole. Shipped holds the
 * values from ServerSettings.Load that count as public, while TestServer.Settings stands for an
 * operator's own keys.
 */
using Microsoft.Extensions.Configuration;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

/// <summary>The keys the game ships with keep a server others can reach from starting, unless it is a development one.</summary>
public sealed class DevelopmentValuesTests
{
    /// <summary>
    /// The whole 127 range counts as this machine, while wildcards do not. "localhost.example.com"
    /// guards against matching by prefix, and text that is no address counts as reachable, which is
    /// the stricter outcome.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:6001", true)]
    [InlineData("http://127.3.4.5:0", true)]
    [InlineData("http://localhost:6001", true)]
    [InlineData("https://[::1]:6001/", true)]
    [InlineData("http://0.0.0.0:6001", false)]
    [InlineData("http://*:6001", false)]
    [InlineData("http://+:6001", false)]
    [InlineData("http://[::]:6001", false)]
    [InlineData("http://10.0.0.5:6001", false)]
    [InlineData("http://game.example.com:6001", false)]
    [InlineData("http://localhost.example.com:6001", false)]
    [InlineData("not an address", false)]
    public void Only_addresses_of_this_machine_alone_count_as_loopback(string url, bool loopback) =>
        Assert.Equal(loopback, DevelopmentValues.IsLoopback(url));

    private static readonly ServerSettings Shipped = ServerSettings.Load();

    /// <summary>
    /// A row holds a label, the addresses, the development flag, the settings and the texts the
    /// refusal must contain; an empty list means the server may start. A null flag lets the
    /// addresses decide, and one public address among several is enough to refuse. True allows the
    /// shipped values on any address, and false refuses them even on loopback.
    /// </summary>
    public static TheoryData<string, string, bool?, ServerSettings, string[]> Starts => new()
    {
        { "shipped values on loopback", "http://127.0.0.1:6001", null, Shipped, [] },
        { "shipped values on every address", "http://0.0.0.0:6001", null, Shipped, ["Settings:AesKey (PELAGRIN_AES_KEY)", "Settings:ApiKey (PELAGRIN_API_KEY)", "Settings:SignInSigningKey"] },
        { "shipped values, one public address of two", "http://127.0.0.1:6001;http://*:6002", null, Shipped, ["Settings:AesKey", "Settings:ApiKey", "Settings:SignInSigningKey"] },
        { "shipped values, a development server", "http://0.0.0.0:6001", true, Shipped, [] },
        { "shipped values behind a proxy on this machine", "http://127.0.0.1:6001", false, Shipped, ["Settings:AesKey", "Settings:ApiKey", "Settings:SignInSigningKey"] },
        { "own keys, the shipped signing key", "http://0.0.0.0:6001", null, TestServer.Settings with { SignInSigningKey = Shipped.SignInSigningKey }, ["Settings:SignInSigningKey (PELAGRIN_SETTINGS__SIGNINSIGNINGKEY)"] },
        { "own keys everywhere", "http://0.0.0.0:6001", false, TestServer.Settings, [] },
        { "a Kestrel endpoint on every address", "http://127.0.0.1:6001", null, Shipped, ["Settings:AesKey"] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_server_others_reach_refuses_the_shipped_values_naming_each(string label, string urls, bool? development,
        ServerSettings settings, string[] named)
    {
        var options = new ServerOptions { DataDir = "unused", Urls = urls, Development = development };
        // The label switches this on: the row's own address is loopback, so without the endpoint
        // added here nothing would be refused. Renaming the row without changing this test breaks
        // it.
        if (label.Contains("Kestrel", StringComparison.Ordinal))
            options.Configuration = new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { ["Kestrel:Endpoints:Public:Url"] = "http://0.0.0.0:6003" }).Build();
        // Captures the exception instead of asserting one, because the rows expect both outcomes.
        var refusal = Record.Exception(() => DevelopmentValues.Check(options, settings));
        if (named.Length == 0)
        {
            Assert.Null(refusal);
            return;
        }
        var message = Assert.IsType<ArgumentException>(refusal).Message;
        foreach (var setting in named) Assert.Contains(setting, message);
        Assert.Contains("--development", message);
        // The message names the settings but must not print their values, since it ends up in
        // consoles and logs.
        Assert.DoesNotContain(Shipped.AesKey, message);
        Assert.DoesNotContain(Shipped.SignInSigningKey, message);
    }

    [Fact]
    public async Task The_command_stops_with_the_settings_named_before_it_listens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-devkeys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Replaces two of the three shipped values, which leaves the signing key as the only
            // reason to refuse.
            var own = new Dictionary<string, string>
            {
                ["PELAGRIN_AES_KEY"] = TestServer.Settings.AesKey,
                ["PELAGRIN_API_KEY"] = TestServer.Settings.ApiKey,
            };
            var (exit, output, error) = await ServerCommandLineTests.Run(own, "--urls", "http://0.0.0.0:6001", "--data-dir", dir);
            Assert.Equal(2, exit);
            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Settings:SignInSigningKey", line);
            Assert.DoesNotContain("Settings:AesKey", line);
            // No database file may exist yet, so the check has to come before the store is opened.
            Assert.False(File.Exists(ReferenceServer.DatabasePath(dir)));
        }
        finally
        {
            // A refused start may never create the directory, and deleting a missing one would
            // throw.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
