using Engine;

namespace Host.Tests;

public static class Program
{
    public const string WriterVariable = "HOST_TESTS_ATOMIC_WRITER";

    /// <summary>
    /// The helper process of the crash test, when the writer variable names a data folder (see
    /// <see cref="ChildProcess.Main"/>): it replaces one file there with one of two contents over and over,
    /// printing a line after each write, until it is killed.
    /// </summary>
    public static int RunWriter(string dataPath)
    {
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = dataPath });
        var path = Path.Combine(dataPath, "target.bin");
        byte[][] contents = [AtomicWriteContents.A, AtomicWriteContents.B];
        for (var i = 0; ; i++)
        {
            if (!Qz.Utils.WriteAllBytes(path, contents[i % 2])) return 3;
            Console.WriteLine(i);
        }
    }
}
