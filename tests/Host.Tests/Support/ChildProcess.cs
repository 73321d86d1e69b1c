using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Host.Tests;

/// <summary>
/// The test assembly's entry point, used only when a test starts the assembly as a child process to kill it in
/// the middle of file work: "save FILE" rewrites a content configuration without end; "unpack PACKAGE TARGET"
/// unpacks, prints "half" after the first entry and waits to be killed; with the atomic-writer variable set, it is
/// the writer of the utility library's crash test. The test runner never calls it.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(Program.WriterVariable) is { } dataPath) return Program.RunWriter(dataPath);
        switch (args)
        {
            case ["save", var file]:
                var random = new Random(1);
                for (int i = 0; ; i++)
                {
                    var table = new JsonObject();
                    for (int n = random.Next(1, 200); n > 0; n--)
                        table["bundle" + n] = new JsonObject { ["bundleName"] = "bundle" + n, ["bundleMd5"] = new string('a', 32), ["bundleSize"] = i };
                    BundleManager.WriteConfig(file, i.ToString(System.Globalization.CultureInfo.InvariantCulture), table);
                    if (i == 0) Console.Out.WriteLine("ready");
                }
            case ["unpack", var package, var target]:
            {
                // The library's writer keeps to the data folder of the running engine.
                using var engine = Engine.EngineLoop.CreateHeadless(new Engine.EngineOptions { DataPath = target });
                ZipUtils.Unpack(package, target, _ =>
                {
                    Console.Out.WriteLine("half");
                    Console.Out.Flush();
                    Thread.Sleep(Timeout.Infinite);
                });
                return 0;
            }
            case ["account", var folder]:
                // Logins, saves and claims without end on one store, two devices taking turns.
                var service = new Platform.Account.DesktopAccountService(new Platform.Settings.AccountSettings { StoreDir = folder }, folder);
                for (int i = 0; ; i++)
                {
                    service.Init("device-" + (i % 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    while (service.TakeEvent() is null) Thread.Yield();
                    service.DoOfflineOperation(Platform.Account.DesktopAccountService.StoreOperation, "{\"pad\":\"" + new string('x', i % 5000) + "\"}");
                    service.DoOfflineOperationByKey("round", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (i == 0) Console.Out.WriteLine("ready");
                }
            default:
                Console.Error.WriteLine("usage: save FILE | unpack PACKAGE TARGET | account FOLDER");
                return 2;
        }
    }

    /// <summary>Starts this assembly as a child with the arguments; stdout is redirected.</summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
