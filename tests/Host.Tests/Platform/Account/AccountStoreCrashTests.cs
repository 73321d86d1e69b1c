using Platform.Account;

namespace Host.Tests.DesktopPlatform.Account;

public sealed class AccountStoreCrashTests
{
    [Fact]
    public void Killing_a_program_in_the_middle_of_store_writes_100_times_always_leaves_a_store_that_loads()
    {
        string root = Path.Combine(Path.GetTempPath(), "account-kill-" + Guid.NewGuid().ToString("N"));
        int unreadable = 0, midWrite = 0;
        try
        {
            Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = 10 }, kill =>
            {
                var folder = Path.Combine(root, kill.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var child = ChildProcess.Start("account", folder);
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(new Random(kill).Next(0, 15));
                child.Kill();
                child.WaitForExit();
                try
                {
                    var store = new AccountStore(folder);
                    var devices = store.ReadAccounts()["devices"]!.AsObject();
                    Assert.NotEmpty(devices);
                    foreach (var (_, user) in devices) Assert.NotNull(store.ReadUser(user!.GetValue<string>()));
                    if (Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories).Any()) Interlocked.Increment(ref midWrite);
                }
                catch (InvalidDataException)
                {
                    Interlocked.Increment(ref unreadable);
                }
            });
        }
        finally
        {
            Directory.Delete(root, true);
        }
        Assert.Equal(0, unreadable);
        Assert.True(midWrite >= 10, $"only {midWrite} kills came in the middle of a write");
    }
}
