/*
 * Checks that WebRequestHelper.GetAsync, called on the engine's main thread, delivers its callback
 * on that thread while frames are being run.
 */
using LuaFramework;

namespace Host.Tests.Net;

public class GetAsyncOnTheMainThreadTests
{
    [Fact]
    public void Called_on_the_main_thread_it_answers_there_during_a_frame()
    {
        // The test runner may have a context of its own that would carry the answer back. It is
        // put back in the finally block so that later tests on this thread are not affected.
        var runnerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null); // the engine's main thread has none
        try
        {
            Answers_on_the_main_thread();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(runnerContext);
        }
    }

    private static void Answers_on_the_main_thread()
    {
        using var scope = new Host.Tests.Framework.HostScope();
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, "t"));
        var calls = new List<(bool, string, bool)>();
        var task = WebRequestHelper.GetAsync(server.Url("/"), (ok, text) => calls.Add((ok, text, scope.Engine.IsMainThread)));
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // The answer needs running frames, so blocking on the task here could wait forever; the
        // guard turns a missing answer into a failure.
        while (!task.IsCompleted)
        {
            Assert.True(guard.Elapsed < EventSink.Guard);
            scope.Engine.RunFrame();
            Thread.Yield();
        }
        Assert.Equal([(true, "t", true)], calls);
        Assert.True(task.IsCompletedSuccessfully);
    }
}
