using Engine;
using Engine.Content;

namespace LuaFramework;

/// <summary>
/// Every host component a scene or prefab description may place, with the fields a description may set on it:
/// the one list both the start scene of the program and the content tool's checks read. A new component joins
/// with its one line here.
/// </summary>
public static class HostComponents
{
    /// <summary>Registers them all with the engine's component registry; safe to call more than once.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<Main>();
        ComponentRegistry.Register<BundleManager>();
        ComponentRegistry.Register<DontDestroySelf>();
        ComponentRegistry.Register<MainMenu>()
            .Object("loadingRoot", (c, v) => c.loadingRoot = v).Reference<Engine.UI.Text>("loadTitle", (c, v) => c.loadTitle = v)
            .Reference<Engine.UI.Slider>("loadSlider", (c, v) => c.loadSlider = v).Reference<Engine.UI.Text>("loadProgressText", (c, v) => c.loadProgressText = v)
            .Object("loading", (c, v) => c.loading = v).Object("errorPanel", (c, v) => c.errorPanel = v)
            .Reference<Engine.UI.Button>("btnYes", (c, v) => c.btnYes = v).Reference<Engine.UI.Text>("yesText", (c, v) => c.yesText = v)
            .Reference<Engine.UI.Button>("btnNo", (c, v) => c.btnNo = v).Reference<Engine.UI.Text>("noText", (c, v) => c.noText = v)
            .Reference<Engine.UI.Text>("errorText", (c, v) => c.errorText = v).Object("splashPanel", (c, v) => c.splashPanel = v);
        ComponentRegistry.Register<MainThreadDispatcher>();
        ComponentRegistry.Register<AsyncSceneManager>();
        ComponentRegistry.Register<InputManager>();
        ComponentRegistry.Register<HttpManager>();
        ComponentRegistry.Register<SingletonInstanceController>().Field("initForemost", (c, v) => c.initForemost = Objects(v)).Field("initObjects", (c, v) => c.InitObjects = Objects(v));
        ComponentRegistry.Register<BtnTest>();
        ComponentRegistry.Register<CheatManager>();
        ComponentRegistry.Register<LuaBehaviour>().Bool("useTriggerStay", (c, v) => c.UseTriggerStay = v).Bool("useCollisionStay", (c, v) => c.UseCollisionStay = v);
        ComponentRegistry.Register<ObjectPoolManager>();
        LabelDescriptions.Register();
        ComponentRegistry.Register<QzNetStatus>();
        ComponentRegistry.Register<TimeManager>().Float("timeToGetServerTime", (c, v) => c.timeToGetServerTime = v);
        ComponentRegistry.Register<Time_clock>()
            .Object("miao", (c, v) => c.miao = v).Object("fen", (c, v) => c.fen = v).Object("shi", (c, v) => c.shi = v);
        ComponentRegistry.Register<UIParticleScale>();
        ComponentRegistry.Register<GameCenterHelper>();
        ComponentRegistry.Register<RuveDezudor.RuveDezudorSDKManager>();
        ComponentRegistry.Register<DeviceToolManager>();
        ComponentRegistry.Register<ZELQAIronSourceTest>();
        ComponentRegistry.Register<UIGray>().Reference<Engine.UI.Graphic>("m_target", (c, v) => c.m_target = v).Asset<Material>("m_grayMat", (c, v) => c.m_grayMat = v).Asset<Material>("m_defalutMat", (c, v) => c.m_defalutMat = v);
    }

    // A list of object references, [{"path": "a/b"}, ...], below the description's root; null stays null.
    private static SceneObject?[]? Objects(FieldValue v)
    {
        if (v.IsNull) return null;
        var list = new SceneObject?[v.Count];
        for (int i = 0; i < list.Length; i++) list[i] = v[i].GetObject();
        return list;
    }
}
