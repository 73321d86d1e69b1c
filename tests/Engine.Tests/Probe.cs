/*
 * Records lifecycle hooks, pings and messages as short words in the test journal, so a test can
 * assert the exact order in which they arrived.
 */
namespace Engine.Tests;

/// <summary>Writes each hook it receives to the journal, with an optional prefix.</summary>
public class Probe : Behaviour
{
    public string Prefix = "";
    /// <summary>
    /// Taken at construction, so a probe has to be created on the thread that OnMessage should
    /// report as main.
    /// </summary>
    public int MainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// The journal is thread-static, so an entry goes to the calling thread's list.
    /// </summary>
    private void W(string s) => TestEngine.Write(Prefix + s);
    protected override void OnCreate() => W("create");
    protected override void OnEnable() => W("enable");
    protected override void OnStart() => W("start");
    protected override void OnUpdate() => W("update");
    protected override void OnLateUpdate() => W("late");
    protected override void OnDisable() => W("disable");
    protected override void OnDestroy() => W("destroy");
    protected override void OnApplicationPause(bool paused) => W(paused ? "pause" : "resume");
    protected override void OnApplicationQuit() => W("quit");
    public void Ping() => W("ping");
    public void Pong() => W("pong");
    public void OnMessage(string text) => W($"msg:{text}:{(Environment.CurrentManagedThreadId == MainThread ? "main" : "worker")}");
}
