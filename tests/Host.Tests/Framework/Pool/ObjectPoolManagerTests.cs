/*
 * Checks ObjectPoolManager's named pools of scene objects: CreatePool puts copies of an inactive
 * template under a shared root, Get activates one and Release parks it again. The tests run on an
 * EngineRig, which supplies the manager and counts log lines, because the refused calls here
 * return null or do nothing and are reported through the log.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.MainThread;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static SceneObject Template()
    {
        var template = new SceneObject("Bullet");
        template.SetActive(false);
        return template;
    }

    [Fact]
    public void A_scene_pool_hands_out_its_copies_last_created_first_and_parks_them_inactive_under_the_root()
    {
        var manager = _rig.Add<ObjectPoolManager>("LuaFramework");
        manager.CreatePool("bullets", 3, 10, Template());
        var root = manager.PoolRootObject;
        Assert.Equal("ObjectPool", root.SceneObject.Name);
        Assert.Same(manager.Transform, root.Parent);
        Assert.Equal(3, root.ChildCount);
        var parked = Enumerable.Range(0, 3).Select(i => root.GetChild(i).SceneObject).ToArray();
        Assert.All(parked, p => Assert.False(p.ActiveSelf));

        var got = Enumerable.Range(0, 3).Select(_ => manager.Get("bullets")!).ToArray();
        // The copies come out in reverse order of their place under the root: last in, first out.
        Assert.Equal(parked.Reverse().ToArray(), got);
        Assert.All(got, g => Assert.True(g.ActiveSelf));

        // The pool stays at its 3 copies although CreatePool was also given 10; once empty it
        // answers null and logs two warnings.
        Assert.Null(manager.Get("bullets"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Warning, "No object available & cannot grow pool: bullets"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Warning, "No object available in pool. Consider setting fixedSize to false.: bullets"));

        manager.Release("bullets", got[0]);
        manager.Release("bullets", got[2]);
        // The repeated release must not park the object twice, so the Gets below yield got[2],
        // got[0] and then null.
        manager.Release("bullets", got[2]);
        Assert.False(got[2].ActiveSelf);
        Assert.Same(root, got[2].Transform.Parent);
        Assert.Same(got[2], manager.Get("bullets"));
        Assert.Same(got[0], manager.Get("bullets"));
        Assert.Null(manager.Get("bullets"));
    }

    [Fact]
    public void Pool_names_decide_where_objects_go()
    {
        var manager = _rig.Add<ObjectPoolManager>("LuaFramework");
        manager.CreatePool("empty", 0, 0, Template());
        manager.CreatePool("one", 1, 1, Template());
        Assert.Null(manager.Get("empty"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Warning, "No object available & cannot grow pool: empty"));

        var fromOne = manager.Get("one")!;
        // Release goes by the name given, not by where the object came from, so a pool created
        // with no copies can take one in.
        manager.Release("empty", fromOne);
        Assert.Same(fromOne, manager.Get("empty"));

        Assert.Null(manager.Get("missing"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Error, "Invalid pool name specified: missing"));
        manager.Release("missing", fromOne);
        Assert.Equal(1, _rig.CountLogs(LogKind.Warning, "No pool available with name: missing"));

        // Called directly, a pool compares the name with its own and refuses a mismatch, so its
        // count stays 0.
        manager.GetPool("one")!.ReturnObjectToPool("empty", fromOne);
        Assert.Equal(1, _rig.CountLogs(LogKind.Error, "Trying to add object to incorrect pool one "));
        Assert.Equal(0, manager.GetPool("one")!.AvailableCount);

        // A pool created again under a taken name replaces it; the old copies stay parked under the root.
        manager.CreatePool("one", 2, 2, Template());
        Assert.Equal(2, manager.GetPool("one")!.AvailableCount);
        // One copy from the first pool, still under the root after Get, plus two new ones.
        Assert.Equal(3, manager.PoolRootObject.ChildCount);
    }
}
