namespace Engine.Tests;

public static class Program
{
    public const string WriterVariable = "ENGINE_TESTS_PREFERENCES_WRITER";

    /// <summary>Normally does nothing (the test host runs the tests). With the writer variable set, it is the helper
    /// process of the crash test: it saves preferences over and over until it is killed.</summary>
    public static int Main(string[] args)
    {
        var dataPath = Environment.GetEnvironmentVariable(WriterVariable);
        if (dataPath is null) return 0;
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = dataPath });
        var blob = new string('x', 200_000);
        for (int i = 1; ; i++)
        {
            Preferences.SetInt("counter", i);
            Preferences.SetString("blob", i + ":" + blob);
            Preferences.Save();
            Console.WriteLine(i);
        }
    }
}
