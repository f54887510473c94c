/*
 * Covers how SharedSettings.Load combines a JSON file with a lookup for environment variables, and
 * which defaults fill the gaps. The tests write their files to a temporary directory that belongs
 * to one test instance and is removed by Dispose. The lookup is passed in as a delegate, so a test
 * decides which variables exist without changing the process environment.
 */
namespace Pelagrin.Protocol.Tests;

public sealed class SharedSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelagrin-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_is_read_with_comments_and_the_environment_overrides_only_the_secrets()
    {
        var path = Path.Combine(_dir, "settings.json");
        // The line comment and the comma after the last property are both outside strict JSON, so
        // a reader with default options would reject this text.
        File.WriteAllText(path, """
            {
              // development values
              "WebUrl": "http://127.0.0.1:7001/API",
              "gameEnum": 9,
              "AesKey": "file-phrase",
              "ApiKey": "file-key",
              "AdUnits": { "Banner": "b-1" },
            }
            """);
        var s = SharedSettings.Load(path, _ => null);
        // The file has no game type, so the 4 is the default from Load.
        Assert.Equal(("http://127.0.0.1:7001/API", 9, 4, "file-phrase", "file-key"), (s.WebUrl, s.GameEnum, s.GameType, s.AesKey, s.ApiKey));
        // The file spells the key "AdUnits"; finding it as "adunits" shows that the lookup ignores
        // case.
        Assert.Equal("b-1", s.All["adunits"].GetProperty("Banner").GetString());

        // An empty variable counts as unset, so "file-key" survives, and a variable named after an
        // ordinary setting such as WebUrl changes nothing.
        var env = new Dictionary<string, string> { ["PELAGRIN_AES_KEY"] = "env-phrase", ["PELAGRIN_API_KEY"] = "", ["WebUrl"] = "x" };
        var o = SharedSettings.Load(path, env.GetValueOrDefault);
        Assert.Equal(("http://127.0.0.1:7001/API", "env-phrase", "file-key"), (o.WebUrl, o.AesKey, o.ApiKey));
        Assert.DoesNotContain("env-phrase", o.ToString());
        Assert.DoesNotContain("file-key", o.ToString());
    }

    [Fact]
    public void A_missing_file_gives_the_local_defaults_and_a_file_that_is_not_an_object_is_refused()
    {
        var none = SharedSettings.Load(Path.Combine(_dir, "absent.json"), _ => null);
        Assert.Equal((SharedSettings.DefaultWebUrl, 0, ""), (none.WebUrl, none.GameEnum, none.AesKey));

        var path = Path.Combine(_dir, "list.json");
        // This is valid JSON, so the refusal comes from the root being an array and not from a
        // parse error.
        File.WriteAllText(path, "[1, 2]");
        Assert.Throws<InvalidDataException>(() => SharedSettings.Load(path, _ => null));
    }

    [Theory]
    [InlineData("\"HintPrice\": 250,", 250)]
    [InlineData("", SharedSettings.DefaultHintPrice)]
    [InlineData("\"HintPrice\": 0,", SharedSettings.DefaultHintPrice)]
    [InlineData("\"HintPrice\": -40,", SharedSettings.DefaultHintPrice)]
    [InlineData("\"HintPrice\": \"250\",", SharedSettings.DefaultHintPrice)]
    public void The_hint_price_is_a_whole_number_above_zero_or_the_default(string line, int price)
    {
        var path = Path.Combine(_dir, "price.json");
        // The inserted line brings its own comma, so the empty case still yields a valid object.
        // The quoted "250" is not converted to a number and falls back to the default.
        File.WriteAllText(path, "{ " + line + " \"gameEnum\": 9 }");
        Assert.Equal(price, SharedSettings.Load(path, _ => null).HintPrice);
    }
}
