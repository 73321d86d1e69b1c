/*
 * Runs a table of cases on frame order, behaviour hooks, tasks, delayed calls, messages, lookup,
 * scenes and cloning. Hooks and task iterators write words to the TestEngine journal, so the order
 * of the words shows the order of events. A Case drives the engine it is given and returns one
 * string, often the journal text, which the theory compares with Expected. Set-up can write words
 * too, so cases that look only at later events clear the journal first.
 */
using System.Collections;
using Engine.Rendering;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Writes one numbered word per step and yields after each, the last one included, so the
    /// iterator ends one step after its last word.
    /// </summary>
    private static IEnumerator Steps(string name, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            TestEngine.Write($"{name}{i}");
            yield return null;
        }
    }

    /// <summary>
    /// Has no end of its own, so the number of words equals the number of steps taken before
    /// something stopped it.
    /// </summary>
    private static IEnumerator Forever(string name)
    {
        while (true) { TestEngine.Write(name); yield return null; }
    }

    /// <summary>
    /// The word appears only once the wait is over, so its place in the journal shows when the
    /// engine resumed the task.
    /// </summary>
    private static IEnumerator AfterWait(string name, object wait)
    {
        yield return wait;
        TestEngine.Write(name);
    }

    private static IEnumerator Outer()
    {
        TestEngine.Write("outer-a");
        // Yielding another iterator makes this one wait until that one has run out, so "outer-b"
        // cannot come before "inner2".
        yield return Steps("inner", 2);
        TestEngine.Write("outer-b");
    }

    /// <summary>
    /// Unlike the per-frame list case's Probe and Quiet, this behaviour overrides OnFixedUpdate, so
    /// it makes the fixed steps visible.
    /// </summary>
    private sealed class FixedProbe : Behaviour
    {
        protected override void OnStart() => TestEngine.Write("start");
        protected override void OnFixedUpdate() => TestEngine.Write("fixed");
        protected override void OnUpdate() => TestEngine.Write("update");
        protected override void OnLateUpdate() => TestEngine.Write("late");
        protected override void OnDestroy() => TestEngine.Write("destroy");
    }

    /// <summary>
    /// The first word is written inside StartTask, the second in the next frame's task stage and
    /// the third only if the task lives to the end of that frame. In the stage-order case it does
    /// not: its component is destroyed after the late update, so "end-of-frame" is missing from the
    /// expected text.
    /// </summary>
    private static IEnumerator FrameOrderTask()
    {
        TestEngine.Write("task-first");
        yield return null;
        TestEngine.Write("task");
        yield return Wait.EndOfFrame;
        TestEngine.Write("end-of-frame");
    }

    /// <summary>One case: what it shows, what must be observed, and how it drives an engine (returning what it observed).</summary>
    public sealed record Case(string Name, string Expected, Func<TestEngine, string> Run)
    {
        /// <summary>
        /// Shows a case by its name in test output instead of the record's full member list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The table is built anew on each access; a case's Run does its work only when the theory
    /// calls it with a fresh engine.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("one frame runs its stages in order",
            "task-first posted fixed update task late destroy scene-ops before-draw draw1 present",
            t =>
            {
                t.Clock.AutoStep = 0;
                var o = new SceneObject(t.Name("o"));
                var p = o.AddComponent<FixedProbe>();
                // This frame gets the probe's "start" over with; clearing the journal then leaves
                // only the words from the set-up below and from the second frame.
                t.Engine.RunFrame();
                TestEngine.Journal!.Clear();
                p.StartTask(FrameOrderTask());
                // The destruction is deferred, so the probe still writes "fixed", "update" and
                // "late" in the coming frame, and "destroy" after them.
                SceneObject.Destroy(p);
                t.Engine.Post(() => TestEngine.Write("posted"));
                t.Engine.SceneOperations += () => TestEngine.Write("scene-ops");
                t.Engine.BeforeDraw += () => TestEngine.Write("before-draw");
                // The count is taken after this drawer's own fill, so "draw1" also shows that the
                // list held no commands before it.
                t.Engine.Drawers.Add(DrawStage.Framework, list => { list.FillRect(new Rect(0, 0, 1, 1), Color.White); TestEngine.Write($"draw{list.Count}"); });
                t.Engine.EndOfFrame += () => TestEngine.Write("present");
                // An advance of 0.02 gives exactly one "fixed" in the expected text.
                t.Clock.Advance(0.02);
                t.Engine.RunFrame();
                return t.JournalText;
            }),
        new("fixed steps accumulate scaled time and begin after start",
            "start update late | fixed fixed update late | update late |",
            t =>
            {
                t.Clock.AutoStep = 0;
                new SceneObject(t.Name("o")).AddComponent<FixedProbe>().Enabled = true;
                TestEngine.Journal!.Clear();
                // The counts fit a fixed step of 0.02. The first 0.05 uses up two steps before the
                // probe has started, so it sees none, and leaves 0.01. Adding 0.03 makes 0.04,
                // which gives two steps. The last 0.01 is too little for one.
                foreach (var dt in new[] { 0.05, 0.03, 0.01 }) { t.Clock.Advance(dt); t.Engine.RunFrame(); TestEngine.Write("|"); }
                return t.JournalText;
            }),
        new("creation and enable run inside AddComponent",
            "create enable",
            t =>
            {
                // No frame is run, so both words must have been written during AddComponent
                // itself.
                new SceneObject(t.Name("o")).AddComponent<Probe>();
                return t.JournalText;
            }),
        new("start runs once, before the first update",
            "create enable start update late update late",
            t =>
            {
                new SceneObject(t.Name("o")).AddComponent<Probe>();
                t.Engine.RunFrames(2);
                return t.JournalText;
            }),
        new("inactive object: no enable or start until activated",
            "create | enable start update late",
            t =>
            {
                var o = new SceneObject(t.Name("o"));
                o.SetActive(false);
                // On an inactive object only "create" is written here; "enable" waits for
                // SetActive(true), and "start" for a frame after that.
                o.AddComponent<Probe>();
                t.Engine.RunFrame();
                TestEngine.Write("|");
                o.SetActive(true);
                t.Engine.RunFrame();
                return t.JournalText;
            }),
        new("disabling a parent disables the children's behaviours; Enabled stays",
            "create enable disable True/False/True/False enable",
            t =>
            {
                var parent = new SceneObject(t.Name("p"));
                var child = new SceneObject(t.Name("c"));
                child.Transform.SetParent(parent.Transform);
                var p = child.AddComponent<Probe>();
                parent.SetActive(false);
                // The behaviour's and the object's own flags, Enabled and ActiveSelf, stay true;
                // IsActiveAndEnabled and ActiveInHierarchy also take the parent into account and
                // turn false.
                TestEngine.Write($"{p.Enabled}/{p.IsActiveAndEnabled}/{child.ActiveSelf}/{child.ActiveInHierarchy}");
                // Disabled while the parent is inactive, the probe writes no second "disable".
                // Activating the parent then writes nothing either, so the one "enable" at the end
                // comes from setting Enabled.
                p.Enabled = false;
                parent.SetActive(true);
                p.Enabled = true;
                return t.JournalText;
            }),
        new("a task's first step runs inside StartTask",
            "s1 | s2 s3",
            t =>
            {
                var p = new SceneObject(t.Name("o")).AddComponent<Quiet>();
                // "s1" is written before StartTask returns, hence ahead of the bar. The three
                // frames then give "s2", "s3" and the end of the iterator.
                p.StartTask(Steps("s", 3));
                TestEngine.Write("|");
                t.Engine.RunFrames(3);
                return t.JournalText;
            }),
        new("tasks stop when the object is deactivated",
            "tick tick running=False",
            t =>
            {
                var o = new SceneObject(t.Name("o"));
                var task = o.AddComponent<Quiet>().StartTask(Forever("tick"));
                t.Engine.RunFrame();
                // The task has ticked once in StartTask and once in the frame. Deactivating ends
                // it for good: activating again does not resume it, so the two later frames add no
                // ticks.
                o.SetActive(false);
                o.SetActive(true);
                t.Engine.RunFrames(2);
                return t.JournalText + " running=" + task.IsRunning;
            }),
        new("tasks keep running when only the component is disabled",
            "tick tick tick running=True",
            t =>
            {
                var q = new SceneObject(t.Name("o")).AddComponent<Quiet>();
                var task = q.StartTask(Forever("tick"));
                q.Enabled = false;
                // One tick inside StartTask and one for each of the two frames make three;
                // disabling the component leaves its task running.
                t.Engine.RunFrames(2);
                return t.JournalText + " running=" + task.IsRunning;
            }),
        new("tasks stop when the object is destroyed",
            "tick running=False",
            t =>
            {
                var o = new SceneObject(t.Name("o"));
                var task = o.AddComponent<Quiet>().StartTask(Forever("tick"));
                // This destroys at once instead of at the end of a frame, so the tick written by
                // StartTask is the only one.
                SceneObject.DestroyImmediate(o);
                t.Engine.RunFrame();
                return t.JournalText + " running=" + task.IsRunning;
            }),
        new("a nested routine runs to its end before the outer one goes on",
            "outer-a inner1 inner2 outer-b",
            t =>
            {
                new SceneObject(t.Name("o")).AddComponent<Quiet>().StartTask(Outer());
                // Three frames cover the yields after "inner1" and "inner2" and the return to the
                // outer iterator.
                t.Engine.RunFrames(3);
                return t.JournalText;
            }),
        new("destroy is deferred to the end of the frame; children go too, disable before destroy",
            "alive=True p.update c.update p.late c.late p.disable c.disable c.destroy p.destroy alive=False/False found=False",
            t =>
            {
                var parent = new SceneObject(t.Name("p"));
                // AddComponent has already run the create and enable hooks by the time the prefix
                // is set, so those words lack it; the journal is cleared below before the part
                // under test.
                parent.AddComponent<Probe>().Prefix = "p.";
                var child = new SceneObject(t.Name("c"));
                child.Transform.SetParent(parent.Transform);
                child.AddComponent<Probe>().Prefix = "c.";
                t.Engine.RunFrame();
                TestEngine.Journal!.Clear();
                // The parent is still alive right after this call, and both objects get their
                // updates in the next frame. At its end "disable" runs parent first, while
                // "destroy" runs child first.
                SceneObject.Destroy(parent);
                TestEngine.Write($"alive={parent.IsAlive}");
                t.Engine.RunFrame();
                return t.JournalText + $" alive={parent.IsAlive}/{child.IsAlive} found={SceneObject.Find(t.Name("p")) is not null}";
            }),
        new("IsAlive turns false for every thread",
            "False",
            t =>
            {
                var o = new SceneObject(t.Name("o"));
                SceneObject.DestroyImmediate(o);
                // IsAlive is read on a worker thread; waiting for Result keeps the engine in place
                // until the read is done.
                return Task.Run(() => o.IsAlive).Result.ToString();
            }),
        new("time scale 0 freezes scaled waits only",
            "real | scaled",
            t =>
            {
                var q = new SceneObject(t.Name("o")).AddComponent<Quiet>();
                // At scale 0 the scaled wait makes no progress in the first 60 frames, while the
                // real one must end within them. Back at scale 1, the next 60 frames have to cover
                // the scaled half second.
                Time.TimeScale = 0;
                q.StartTask(AfterWait("scaled", Wait.Seconds(0.5f)));
                q.StartTask(AfterWait("real", Wait.RealSeconds(0.5f)));
                t.Engine.RunFrames(60);
                TestEngine.Write("|");
                Time.TimeScale = 1;
                t.Engine.RunFrames(60);
                return t.JournalText;
            }),
        new("end of frame and until-operation waits",
            "eof present op-done present",
            t =>
            {
                var q = new SceneObject(t.Name("o")).AddComponent<Quiet>();
                var op = new Operation();
                // Started first but finished last: the operation is completed only between the two
                // frames, so "op-done" belongs to the second.
                q.StartTask(AfterWait("op-done", Wait.Until(op)));
                q.StartTask(AfterWait("eof", Wait.EndOfFrame));
                // This handler marks the EndOfFrame event, and the expected text shows that tasks
                // waiting on Wait.EndOfFrame resume before it is raised.
                t.Engine.EndOfFrame += () => TestEngine.Write("present");
                t.Engine.RunFrame();
                op.Complete();
                t.Engine.RunFrame();
                return t.JournalText;
            }),
        new("a delayed call is cancelled by name; the other one runs, even while disabled",
            "pending=False/True disable pong pending=False",
            t =>
            {
                var p = new SceneObject(t.Name("o")).AddComponent<Quiet>();
                var probe = p.SceneObject.AddComponent<Probe>();
                TestEngine.Journal!.Clear();
                probe.CallLater("Ping", 0.1f);
                probe.CallLater("Pong", 0.1f);
                // Calls are kept by method name, so this drops "Ping" and leaves "Pong" pending.
                probe.CancelCall("Ping");
                TestEngine.Write($"pending={probe.IsCallPending("Ping")}/{probe.IsCallPending("Pong")}");
                // Disabling writes "disable" but does not cancel the delayed call, so "pong"
                // follows during the ten frames.
                probe.Enabled = false;
                t.Engine.RunFrames(10);
                // Without a name the question covers any pending call; after "Pong" has run, none
                // is left.
                return t.JournalText + $" pending={probe.IsCallPending()}";
            }),
        new("a repeating call repeats until cancelled",
            "ping ping ping",
            t =>
            {
                var probe = new SceneObject(t.Name("o")).AddComponent<Quiet>().SceneObject.AddComponent<Probe>();
                probe.Enabled = false;
                TestEngine.Journal!.Clear();
                t.Clock.AutoStep = 0;
                probe.CallRepeating("Ping", 0.5f, 0.5f);
                // Six steps of 0.25 make 1.5 seconds. With a first delay of 0.5 and an interval of
                // 0.5, the calls fall at 0.5, 1.0 and 1.5, which gives three pings.
                for (int i = 0; i < 6; i++) { t.Clock.Advance(0.25); t.Engine.RunFrame(); }
                probe.CancelAllCalls();
                t.Clock.Advance(0.25);
                t.Engine.RunFrame();
                return t.JournalText;
            }),
        new("a message posted from a worker thread arrives on the main thread",
            "| posted msg:hello:main",
            t =>
            {
                var p = new SceneObject(t.Name("target")).AddComponent<Probe>();
                // A disabled probe writes no start or update words in the frame below, yet the
                // message still has to reach it.
                p.Enabled = false;
                TestEngine.Journal!.Clear();
                var name = t.Name("target");
                // Both Wait calls return before the bar is written, so the bar standing first
                // shows that nothing was handled on the worker threads. The message is queued
                // before the action but arrives after it: posted actions run ahead of messages.
                Task.Run(() => t.Engine.PostMessage(name, "OnMessage", "hello")).Wait();
                Task.Run(() => t.Engine.Post(() => TestEngine.Write("posted"))).Wait();
                TestEngine.Write("|");
                t.Engine.RunFrame();
                return t.JournalText;
            }),
        new("an exception in one hook is logged with the object's name; the frame goes on",
            "create enable start update late | Exception:True:InvalidOperationException: boom",
            t =>
            {
                new SceneObject(t.Name("bad")).AddComponent<Thrower>();
                new SceneObject(t.Name("good")).AddComponent<Probe>();
                t.Engine.RunFrame();
                var errors = t.LogsAbout(t.Name("bad"));
                // Entries are joined with commas, so the expected text also demands exactly one
                // logged entry for the bad object, of kind Exception and carrying the object's
                // name.
                return t.JournalText + " | " + string.Join(",", errors.Select(e => $"{e.Kind}:{e.ContextName == t.Name("bad")}:{e.Message}"));
            }),
        new("pause and quit reach behaviours",
            "create enable pause resume quit disable destroy",
            t =>
            {
                new SceneObject(t.Name("o")).AddComponent<Probe>();
                t.Engine.SetPaused(true);
                t.Engine.SetPaused(false);
                // Disposing the engine is the quit: behaviours get "quit", then "disable" and
                // "destroy". No frame has run, so there is no "start" or "update".
                t.Engine.Dispose();
                return t.JournalText;
            }),
        new("only types overriding a per-frame hook are on its list",
            "1 1 0",
            t =>
            {
                new SceneObject(t.Name("a")).AddComponent<Quiet>();
                new SceneObject(t.Name("b")).AddComponent<Probe>();
                // Read without running a frame, so the lists are already filled when components
                // are added. Quiet is on none of them, Probe is on the update and late-update
                // lists.
                return $"{t.Engine.Updates.Count} {t.Engine.LateUpdates.Count} {t.Engine.FixedUpdates.Count}";
            }),
        new("find by name, path and tag; first of type skips inactive objects",
            "True True True True True 2",
            t =>
            {
                var a = new SceneObject(t.Name("a")) { Tag = "Player" };
                var b = new SceneObject("b");
                b.Transform.SetParent(a.Transform);
                var off = new SceneObject(t.Name("off"));
                // Created first with Number 1 and then deactivated, so the 2 in the result shows
                // that the search by type passed over it. The name lookup for it has to give null
                // as well.
                off.AddComponent<Quiet>().Number = 1;
                off.SetActive(false);
                new SceneObject(t.Name("on")).AddComponent<Quiet>().Number = 2;
                return string.Join(" ",
                    SceneObject.Find(t.Name("a"))?.Name == t.Name("a"),
                    SceneObject.Find(t.Name("a") + "/b") == b,
                    a.Transform.Find("b") == b.Transform,
                    SceneObject.Find(t.Name("off")) is null,
                    SceneObject.FindWithTag("Player") == a,
                    SceneObject.FindFirstOfType<Quiet>()?.Number);
            }),
        new("kept objects survive unloading their scene; others are destroyed",
            "True False KeepAcrossLoads Next 1",
            t =>
            {
                var kept = new SceneObject(t.Name("kept"));
                var other = new SceneObject(t.Name("other"));
                // Keeping the object moves it into a scene named "KeepAcrossLoads", so unloading
                // the scene it was created in no longer destroys it.
                SceneObject.KeepAcrossLoads(kept);
                var next = SceneManager.CreateScene("Next");
                SceneManager.SetActiveScene(next);
                SceneManager.UnloadScene(SceneManager.GetSceneAt(0));
                // The count of 1 covers only "Next": the unloaded scene is gone and the scene
                // holding kept objects is not counted.
                return $"{kept.IsAlive} {other.IsAlive} {kept.Scene.Name} {SceneManager.ActiveScene.Name} {SceneManager.SceneCount}";
            }),
        new("clone copies children, public state and inner references; hooks run after the copy",
            "True 7 x True False <1, 2, 3>",
            t =>
            {
                var a = new SceneObject(t.Name("a"));
                var child = new SceneObject("kid");
                child.Transform.SetParent(a.Transform);
                child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
                var q = a.AddComponent<Quiet>();
                // Buddy points into the copied tree, so the clone's Buddy has to be the copied kid
                // and not the template's; the disabled state is copied as well.
                q.Number = 7; q.Label = "x"; q.Buddy = child; q.Enabled = false;
                var copy = SceneObject.Clone(a);
                var cq = copy.GetComponent<Quiet>()!;
                var kid = copy.Transform.Find("kid")!;
                return $"{copy.Name == t.Name("a") + "(Clone)"} {cq.Number} {cq.Label} {cq.Buddy == kid.SceneObject} {cq.Enabled} {kid.LocalPosition}";
            }),
        new("a clone placed inside its own template copies the template as it was before the copy was attached",
            "True 3 1 2 True | True 2 2",
            t =>
            {
                // Counts a transform together with its descendants, so a, kid and grandkid make 3.
                static int Count(Transform t) => 1 + t.Children.Sum(Count);
                var a = new SceneObject(t.Name("a"));
                var kid = new SceneObject("kid");
                kid.Transform.SetParent(a.Transform);
                new SceneObject("grandkid").Transform.SetParent(kid.Transform);
                a.AddComponent<Quiet>().Buddy = kid;
                // The copy goes under kid, which is part of the template. Its tree must have the 3
                // original nodes and not contain itself, so the copied kid has 1 child, while the
                // template's kid now has 2: grandkid and the copy.
                var copy = SceneObject.Clone(a, kid.Transform);
                var copyKid = copy.Transform.Find("kid")!;
                var b = new SceneObject(t.Name("b"));
                new SceneObject("leaf").Transform.SetParent(b.Transform);
                // The same with the template's root as the target: the copy holds 2 nodes, b and
                // leaf, and b itself ends up with 2 children, leaf and the copy.
                var self = SceneObject.Clone(b, b.Transform);
                return $"{copy.Transform.Parent == kid.Transform} {Count(copy.Transform)} {copyKid.ChildCount} {kid.Transform.ChildCount} " +
                       $"{copy.GetComponent<Quiet>()!.Buddy == copyKid.SceneObject} | {self.Transform.Parent == b.Transform} {Count(self.Transform)} {b.Transform.ChildCount}";
            }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_lifecycle_case_gives_its_expected_result(Case c)
    {
        using var t = new TestEngine();
        Assert.Equal(c.Expected, c.Run(t));
    }
}
