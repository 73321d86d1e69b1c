using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The content server as a program: started as the README's demo does, stopped as a script would.</summary>
public class ContentServerProgramTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_to_stop_ends_the_server_cleanly(string signal)
    {
        using var temp = new TempFolder();
        // A job started in the background of a shell without job control inherits SIGINT as ignored, and a .NET
        // process keeps an inherited ignore; env puts the default back (and execs, so its pid is the server's).
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"));
        start.ArgumentList.Add("--root");
        start.ArgumentList.Add(temp.Path);
        using var server = Process.Start(start)!;
        try
        {
            var url = await server.StandardOutput.ReadLineAsync();
            Assert.StartsWith("http://127.0.0.1:", url);
            using (var http = new HttpClient())
                Assert.EndsWith("Z", await http.GetStringAsync(url + "/timezone"));

            using (var kill = Process.Start("kill", ["-" + signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();

            // A guard against a hung server, not a timing assertion.
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await server.WaitForExitAsync(guard.Token);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }
}
