using Engine;
using Qz;

namespace Host.Tests.Framework;

public class DebuggerTests
{
    [Fact]
    public void Only_the_error_calls_and_LogColor_write()
    {
        using var scope = new HostScope();
        Debugger.Log("a");
        Debugger.Log(null);
        Debugger.LogFormat("{0}", 1);
        Debugger.LogFormatColor("red", "{0}", 1);
        Debugger.Assert(false, "x");
        Debugger.AssertColor(false, "red", "x");
        Debugger.AssertFormat(false, "{0}", 1);
        Debugger.AssertFormatColor(false, "red", "{0}", 1);
        Assert.Empty(scope.Logs);

        Debugger.LogColor("red", 5);
        Debugger.LogError(7);
        Debugger.LogErrorColor("red", "e");
        Debugger.LogErrorFormat("{0}-{1}", "a", null);
        Debugger.LogErrorFormatColor("red", "Unload Name = {0}", "A");
        Debugger.LogErrorFormatColor("{0}", "x{0}", "B");

        Assert.Equal(["<color=red>5</color>"], scope.Messages(LogKind.Log));
        Assert.Equal(
            ["7", "<color=red>e</color>", "a-", "<color=red>Unload Name = A</color>", "<color=B>xB</color>"],
            scope.Messages(LogKind.Error));

        scope.ClearLogs();
        Debugger.IsLog = false;
        Debugger.LogColor("red", 5);
        Debugger.LogError("e");
        Debugger.LogErrorFormatColor("red", "{0}", 1);
        Assert.Empty(scope.Logs);
    }

    private static string DumpFolder(HostScope scope) => Path.Combine(scope.DataDir, "csharpcrash", Application.Version);

    [Fact]
    public void Dumps_only_while_registered_and_at_most_three()
    {
        using var scope = new HostScope();
        Log.Exception(new InvalidOperationException("before"), null);
        Assert.False(Directory.Exists(DumpFolder(scope)));

        Debugger.RegisterLogCallback();
        Debugger.RegisterLogCallback();
        Log.Error("error");
        Log.Warning("warning");
        Log.Info("info");
        Assert.False(Directory.Exists(DumpFolder(scope)));

        long now = 1_700_000_000_000;
        Debugger.NowMs = () => now;
        Log.Exception(new InvalidOperationException("boom0"), null);
        // Same millisecond: the existing dump is kept, and the message still counts.
        Log.Exception(new InvalidOperationException("boom1"), null);
        for (var i = 2; i < 6; i++)
        {
            now += 1;
            Log.Exception(new InvalidOperationException("boom" + i), null);
        }
        Assert.Equal(6, Debugger.DumpCount);
        var files = Directory.GetFiles(DumpFolder(scope)).Order().ToArray();
        Assert.Equal(["1700000000000.dmp", "1700000000001.dmp"], files.Select(Path.GetFileName));
        var text = File.ReadAllText(files[0]);
        Assert.StartsWith("boom0", text[text.IndexOf("boom", StringComparison.Ordinal)..]);
        Assert.Contains("\nStackTrace : \n", text);
        Assert.DoesNotContain("boom1", text);

        Debugger.UnregisterLogCallback();
        Log.Exception(new InvalidOperationException("after"), null);
        Assert.Equal(6, Debugger.DumpCount);
    }
}
