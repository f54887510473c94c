/*
 * Boots the whole game in-process and checks what its analytics layer hands to the attribution
 * SDK. Parameters collect in the shared DictionaryManager, AFEventManager sends them along with an
 * event name, and the tests read the outcome from the booted game's events or from the JSON-lines
 * file in the data folder. Both managers are reached through SingleT, so a game has to be booted
 * before either is touched. The tests about persistence boot twice over one TempDir, disposing the
 * first game before the second starts.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.Tests.ads;

public class AnalyticsTests
{
    /// <summary>
    /// Read again on each access, so after a second boot this gives the current instance and not
    /// one kept from the disposed game.
    /// </summary>
    private static DictionaryManager Params => SingleT<DictionaryManager>.Instance;
    private static AFEventManager Sender => SingleT<AFEventManager>.Instance;

    [Fact]
    public void Parameters_keep_their_order_and_a_repeated_name_keeps_its_place_with_the_new_value()
    {
        using var game = GameTestHost.Boot();
        Params.OnInitDictionary();
        Params.OnAddDictionary("uid", "1001");
        Params.OnAddDictionary("time", "t1");
        Params.OnAddDictionary("lifenum", "3");
        Params.OnAddDictionary("time", "t2");
        Sender.OnTrackRichEvent("game_play_button_click");

        var sent = game.Events.Last();
        Assert.Equal("game_play_button_click", sent.Name);
        // "time" was added second and again last: it stays at index 1 but carries t2, so there are
        // three pairs, not four.
        Assert.Equal(new[] { ("uid", "1001"), ("time", "t2"), ("lifenum", "3") }, sent.Values.Select(v => (v.Key, v.Value)));
    }

    [Fact]
    public void Sending_keeps_the_parameters_and_clearing_first_sends_none()
    {
        using var game = GameTestHost.Boot();
        Params.OnInitDictionary();
        Params.OnAddDictionary("uid", "1001");
        Sender.OnTrackRichEvent("mission_show");
        // Sending does not empty the dictionary, so a caller that wants a clean event has to call
        // OnInitDictionary first.
        Assert.Equal("1001", Params.OnGetValue()["uid"]);

        Params.OnInitDictionary();
        Sender.OnTrackRichEvent("game_open");
        Assert.Empty(game.Events.Last().Values);
    }

    [Fact]
    public void Events_are_appended_to_the_data_folder_file_and_survive_a_restart()
    {
        using var data = new TempDir();
        using (var first = GameTestHost.Boot(dataDir: data.Path))
        {
            Params.OnInitDictionary();
            Params.OnAddDictionary("uid", "7");
            Sender.OnTrackRichEvent("withdraw_show");
        }
        using var second = GameTestHost.Boot(dataDir: data.Path);
        var names = JsonLinesAttributionSdk.ReadAll(data.Path).Select(e => e.Name).ToList();
        // Each boot sends its own game_open, so two boots around one withdraw_show leave three
        // names in the file.
        Assert.Equal(new[] { "game_open", "withdraw_show", "game_open" }, names);
        // Plain JSON lines that any line reader takes: no byte-order mark, one object per line.
        var bytes = File.ReadAllBytes(Path.Combine(data.Path, JsonLinesAttributionSdk.FileName));
        // A UTF-8 byte-order mark would put 0xEF here instead of the brace.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.All(File.ReadAllLines(Path.Combine(data.Path, JsonLinesAttributionSdk.FileName)),
            line => System.Text.Json.JsonDocument.Parse(line).Dispose());
    }

    [Fact]
    public void Achievement_claims_carry_a_stored_counter_that_only_grows()
    {
        using var data = new TempDir();
        using (var first = GameTestHost.Boot(dataDir: data.Path))
        {
            Sender.TrackAchievementClaim(10010, "1001");
            var claim = first.Events.Last();
            Assert.Equal(new[] { ("uid", "1001"), ("missionid", "10010"), ("missioncount", "1") },
                claim.Values.Select(v => (v.Key, v.Value)));
        }
        using var second = GameTestHost.Boot(dataDir: data.Path);
        Sender.TrackAchievementClaim(10011, "");
        // One counter in the preferences serves different missions: 10010 took it to 1, and 10011
        // takes it to 2 after the restart.
        Assert.Equal("2", second.Events.Last()["missioncount"]);
        Assert.Equal(2, second.Host.Preferences.GetInt("missioncount", 0));
    }

    [Fact]
    public void Attribution_is_started_with_the_build_keys_and_an_install_id_of_its_own()
    {
        using var data = new TempDir();
        string first;
        using (var game = GameTestHost.Boot(dataDir: data.Path, settings: s =>
               {
                   s.Attribution.DevKey = "dev-key";
                   s.Attribution.AppId = "app-id";
               }))
        {
            var sdk = (JsonLinesAttributionSdk)SingleT<IAttributionSdk>.Instance;
            Assert.True(sdk.IsStarted);
            Assert.Equal("app-id", sdk.AppId);
            first = sdk.GetDeviceId();
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, sdk.CustomerUserId);
            Assert.Equal(first, sdk.AndroidId);
            Assert.NotEqual(Utils.Instance!.GetEquipmentCode(), first);
        }
        using var again = GameTestHost.Boot(dataDir: data.Path);
        // The id is stored in the data folder, so a second boot over the same folder must report
        // the same one.
        Assert.Equal(first, ((JsonLinesAttributionSdk)SingleT<IAttributionSdk>.Instance).AndroidId);
    }
}
