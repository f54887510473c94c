using Pelagrin.Game.shell;
using Pelagrin.Game.net;

namespace Pelagrin.Game.Tests.Net;

public class SettingsFileTests
{
    [Fact]
    public void Shipped_settings_pair_the_game_with_the_local_server_and_env_overrides_the_secrets()
    {
        var s = BuildSettings.Load(env: _ => null);
        Assert.Equal("http://127.0.0.1:6001/API", s.WebUrl);
        Assert.Equal(4, s.gameType);
        Assert.True(s.gameEnum > 0);
        Assert.Equal(99, s.AesKey.Length);
        Assert.Matches("^[A-Za-z0-9!#%*@^]{99}$", s.AesKey);
        Assert.Matches("^[A-Za-z0-9]{32}$", s.ApiKey);
        var server = Pelagrin.Server.ServerSettings.Load(env: _ => null);
        Assert.Equal((s.AesKey, s.ApiKey, s.gameEnum), (server.AesKey, server.ApiKey, server.GameEnum));

        var env = new Dictionary<string, string> { ["PELAGRIN_AES_KEY"] = "from-env-phrase", ["PELAGRIN_API_KEY"] = "from-env-key" };
        var o = BuildSettings.Load(env: k => env.GetValueOrDefault(k));
        Assert.Equal(("from-env-phrase", "from-env-key"), (o.AesKey, o.ApiKey));
        Assert.DoesNotContain(s.AesKey, s.ToString());
    }
}
