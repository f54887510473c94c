/*
 * Exercises the ways out of the game to a web page or another app. Two tests drive
 * DesktopPhoneServices alone, with delegates that only record into lists, so no browser or process
 * starts. The last runs the main-app tip panel in a hosted game and compares the reported events,
 * the server's touch row and what the phone services recorded.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.Tests.lobby;

public class CrossPromotionTests
{
    [Theory]
    [InlineData("https://example.com/apps/3", true)]
    [InlineData("http://127.0.0.1:6001/store", true)]
    [InlineData("HTTPS://EXAMPLE.COM/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("market://details?id=dev.pelagrin", false)]
    [InlineData("--help", false)]
    [InlineData("example.com/apps/3", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_system_opener(string address, bool opened)
    {
        var seen = new List<string>();
        var phone = new DesktopPhoneServices(opener: seen.Add);
        // A refused address must both return false and leave the opener uncalled. The upper-case
        // row passes, so the scheme's case does not matter, while "example.com/apps/3" fails for
        // want of a scheme.
        Assert.Equal(opened, phone.OpenAddress(address));
        Assert.Equal(opened ? [address] : [], seen);
    }

    [Fact]
    public void Installed_apps_come_from_the_list_and_a_package_name_never_reaches_a_command_line()
    {
        var started = new List<string>();
        var phone = new DesktopPhoneServices(new Dictionary<string, string>
        {
            ["dev.pelagrin.sister3"] = "/opt/sister3/run",
            ["x; touch owned"] = "",
        }, starter: started.Add);

        Assert.False(phone.IsAppInstalled("dev.pelagrin.sister4"));
        Assert.False(phone.LaunchApp("dev.pelagrin.sister4"));
        Assert.True(phone.LaunchApp("dev.pelagrin.sister3"));
        Assert.True(phone.LaunchApp("x; touch owned"));
        // An app listed with an empty command counts as launched, yet the starter receives only
        // sister3's path and never the package name.
        Assert.Equal(["/opt/sister3/run"], started);
        Assert.Equal(["dev.pelagrin.sister3", "x; touch owned"], phone.Launched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_app_tip_reports_the_touch_and_launches_or_downloads_the_main_app(bool installed)
    {
        var packages = new Dictionary<string, string>();
        using var w = RewardsWorld.Start(installed: packages);
        // Added after Start because the name is read from the player, so the phone services must
        // look the dictionary up live.
        if (installed) packages[w.Player.MainAppPackageName] = "";
        var panel = w.Open<M_Global_MainAppTip>(PrePath.MainAppTipPanel);
        Assert.Equal("withdraw_show", w.Game.Events[^1].Name);
        Assert.False(panel.tipPanel.ActiveSelf);

        w.Game.Tap(panel.HelpBtn.Node);
        w.Game.Advance(0.3f);
        Assert.True(panel.tipPanel.ActiveSelf);
        Assert.Equal("withdraw_help_click", w.Game.Events[^1].Name);

        w.Game.Tap(panel.GoBtn.Node);
        w.Game.Advance(0.3f);
        w.Settle();
        var go = w.Game.Events[^1];
        Assert.Equal("withdraw_mainapp_click", go.Name);
        Assert.Equal(["uid", "time"], go.Values.Select(v => v.Key));
        // The touch is recorded once whether the app is then launched or its download page opened.
        Assert.Equal(1, w.Count("SELECT COUNT(*) FROM promotion_touches WHERE rid = $rid AND promotion_game = 1"));
        Assert.Equal(installed ? [w.Player.MainAppPackageName] : [], w.Phone.Launched);
        Assert.Equal(installed ? [] : [w.Player.MainAppGameUrl], w.Phone.Opened);
        Assert.False(panel.Node.IsDestroyed);
    }
}
