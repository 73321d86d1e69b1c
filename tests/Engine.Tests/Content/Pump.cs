namespace Engine.Tests.Content;

/// <summary>Runs frames until a condition holds; a generous real-time guard turns a hang into a failure.</summary>
internal static class Pump
{
    public static void Until(EngineLoop engine, Func<bool> done, int guardSeconds = 20)
    {
        var guard = DateTime.UtcNow.AddSeconds(guardSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException("the awaited work never finished");
            engine.RunFrame();
            Thread.Yield();
        }
    }
}
