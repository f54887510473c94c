/*
 * Runs the game headless as a real process with its built-in server, sends it SIGTERM through the
 * kill command, and checks that it stops by itself with exit code 0 and logs its orderly end.
 */
using System.Diagnostics;

namespace Pelagrin.App.Tests;

public class SignalTests
{
    [LinuxFact]
    public void A_SIGTERM_ends_the_game_and_its_built_in_server_together()
    {
        var data = Directory.CreateTempSubdirectory("pelagrin-signal-");
        try
        {
            using var game = AppRunner.StartUntil("Self_GameCtrl.EnterGame", "--headless", "--data-dir", data.FullName,
                "--server", AppRunner.FreeServerUrl());
            var process = game.Process;
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running after SIGTERM: " + game.Output);
            // The wait without a limit also waits until output read through events has ended,
            // which the timed one does not, so the last lines are there for the checks below.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Pelagrin stopped", game.Output, StringComparison.Ordinal);
            Assert.Contains("Self_GameCtrl.QuitGame", game.Output, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
