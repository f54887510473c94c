/*
 * Starts the built game headless as a child process, sends it SIGTERM and checks that it shuts
 * down in order with exit code 0. Output is collected on reader threads under a lock, and one
 * expected line in it tells the test that the game is up and may be signalled. No frame limit is
 * passed, so it is the signal that has to end the run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelagrin.App.Tests;

public class SignalTests
{
    [LinuxFact]
    public void A_SIGTERM_ends_the_game_and_its_built_in_server_together()
    {
        var data = Directory.CreateTempSubdirectory("pelagrin-signal-");
        try
        {
            // A port of its own keeps this run from clashing with another server on the machine.
            var port = FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[] { AppRunner.AppDll, "--headless", "--data-dir", data.FullName, "--server", $"http://127.0.0.1:{port}/API" })
                info.ArgumentList.Add(a);
            var output = new StringBuilder();
            using var started = new ManualResetEventSlim();
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.AppendLine(e.Data);
                // Signalling earlier could hit the process before it has started up, so the test
                // waits for this line.
                if (e.Data.Contains("Self_GameCtrl.EnterGame", StringComparison.Ordinal)) started.Set();
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the game did not start: " + output);
                // Process.Kill would end the game at once with no chance to clean up, so the kill
                // command is used to send a SIGTERM.
                using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                    kill.WaitForExit();
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running after SIGTERM: " + output);
                // The overload with a timeout may return before the redirected output has been
                // fully read; this one waits for the last lines, which are checked below.
                process.WaitForExit();
                Assert.Equal(0, process.ExitCode);
                lock (output)
                {
                    Assert.Contains("Pelagrin stopped", output.ToString(), StringComparison.Ordinal);
                    Assert.Contains("Self_GameCtrl.QuitGame", output.ToString(), StringComparison.Ordinal);
                }
            }
            finally
            {
                // Reached with a live process when an assertion above failed; without this the
                // game would outlive the test and could still be using the data folder deleted
                // next.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The system chose the port when the listener started; returning disposes the listener and
        // so releases the port for the game.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
