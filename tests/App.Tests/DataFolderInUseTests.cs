using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelagrin.App.Tests;

public class DataFolderInUseTests
{
    [LinuxFact]
    public void A_second_game_on_one_data_folder_says_so_and_exits_until_the_first_is_gone_even_by_kill_9()
    {
        var data = Directory.CreateTempSubdirectory("pelagrin-inuse-");
        try
        {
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
            using var first = new Process { StartInfo = info };
            first.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.Contains("Self_GameCtrl.EnterGame", StringComparison.Ordinal)) started.Set();
            };
            first.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            first.Start();
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            try
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the first game did not start: " + output);
                var second = AppRunner.Run("--headless", "--frames", "3", "--data-dir", data.FullName);
                Assert.Equal(ExitCodes.DataDirInUse, second.ExitCode);
                var line = Assert.Single(second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("already running on the data folder " + data.FullName, line, StringComparison.Ordinal);

                first.Kill(); // SIGKILL: nothing of the game runs on the way out
                first.WaitForExit();
                var third = AppRunner.Run("--headless", "--frames", "3", "--data-dir", data.FullName, "--server", $"http://127.0.0.1:{port}/API");
                Assert.True(third.ExitCode == ExitCodes.Ok, third.Output);
            }
            finally
            {
                if (!first.HasExited) first.Kill(entireProcessTree: true);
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
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
