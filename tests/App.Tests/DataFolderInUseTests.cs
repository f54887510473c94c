
/*
 * Proves with real game processes that a data folder serves one running game at a time and is free
 * again once its holder is killed. The first game is kept running while a second is refused, then
 * killed so that a third can succeed on the same folder.
 */
namespace Pelagrin.App.Tests;

public class DataFolderInUseTests
{
    [LinuxFact]
    public void A_second_game_on_one_data_folder_says_so_and_exits_until_the_first_is_gone_even_by_kill_9()
    {
        var data = Directory.CreateTempSubdirectory("pelagrin-inuse-");
        try
        {
            var server = AppRunner.FreeServerUrl();
            using (var first = AppRunner.StartUntil("Self_GameCtrl.EnterGame", "--headless", "--data-dir", data.FullName, "--server", server))
            {
                var second = AppRunner.Run("--headless", "--frames", "3", "--data-dir", data.FullName);
                Assert.Equal(ExitCodes.DataDirInUse, second.ExitCode);
                var line = Assert.Single(second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("already running on the data folder " + data.FullName, line, StringComparison.Ordinal);

                first.Process.Kill(); // SIGKILL: nothing of the game runs on the way out
                // Kill only requests the end, so the third game must not start before the process
                // is really gone.
                first.Process.WaitForExit();
            }
            var third = AppRunner.Run("--headless", "--frames", "3", "--data-dir", data.FullName, "--server", server);
            Assert.True(third.ExitCode == ExitCodes.Ok, third.Output);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
