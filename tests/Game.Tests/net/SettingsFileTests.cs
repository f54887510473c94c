/*
 * Checks that the shipped settings give game and server the same keys, and that environment values
 * replace the two secrets. The lookups passed in return null or read a dictionary, so variables
 * set on the machine running the tests cannot change the result.
 */
using Pelagrin.Game.shell;
using Pelagrin.Protocol;

namespace Pelagrin.Game.Tests.Net;

public class SettingsFileTests
{
    [Fact]
    public void Shipped_settings_pair_the_game_with_the_local_server_and_env_overrides_the_secrets()
    {
        var s = SharedSettings.Load(SharedSettings.DefaultPath, _ => null);
        Assert.Equal("http://127.0.0.1:6001/API", s.WebUrl);
        Assert.Equal(4, s.GameType);
        Assert.True(s.GameEnum > 0);
        Assert.Equal(99, s.AesKey.Length);
        Assert.Matches("^[A-Za-z0-9!#%*@^]{99}$", s.AesKey);
        Assert.Matches("^[A-Za-z0-9]{32}$", s.ApiKey);
        var server = Pelagrin.Server.ServerSettings.Load(env: _ => null);
        // The game encrypts its payload with this phrase and the server must decrypt it, so the
        // two sides have to agree.
        Assert.Equal((s.AesKey, s.ApiKey, s.GameEnum), (server.AesKey, server.ApiKey, server.GameEnum));

        var env = new Dictionary<string, string> { ["PELAGRIN_AES_KEY"] = "from-env-phrase", ["PELAGRIN_API_KEY"] = "from-env-key" };
        var o = SharedSettings.Load(SharedSettings.DefaultPath, k => env.GetValueOrDefault(k));
        Assert.Equal(("from-env-phrase", "from-env-key"), (o.AesKey, o.ApiKey));
        // Printing the settings must not put either key into a log.
        Assert.DoesNotContain(s.AesKey, s.ToString());
        Assert.DoesNotContain(s.ApiKey, s.ToString());

        // The game's view is made from the same record: one reader of the file.
        var game = GameSettings.Load(Path.GetDirectoryName(Path.GetDirectoryName(SharedSettings.DefaultPath))!, environment: _ => null);
        // GameSettings.Load was given the parent of the folder that holds the settings file.
        Assert.Equal((s.WebUrl, s.AesKey, s.ApiKey, s.GameEnum), (game.WebUrl, game.AesKey, game.ApiKey, game.gameEnum));
        Assert.Equal("dev-attribution-key", game.Attribution.DevKey);
        Assert.True(game.Extra.ContainsKey("AdUnits"));
    }
}
