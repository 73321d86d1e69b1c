/*
 * Describes as static data what a script state can reach, then replays that description into the
 * state's registrar. M, R, C, G and P only build entries while the class initialises; no script
 * state is touched until Bind runs, and the entries hold names, types and delegates, so one tree
 * serves every state. Bind sends the tree through Open, which recurses module by module, then
 * hands over the preload list and finally runs the AfterBind hook. The callback constructors go
 * through ScriptCallbacks<T>, whose creator, checker and pusher slots are filled by
 * ScriptDelegateFactory.Init, a call that Bind does not make itself.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Net;
using Engine.Rendering;
using Engine.Gestures;
using Engine.Navigation;
using Engine.ScrollList;
using Engine.TextMesh;
using Engine.Tweening;
using Engine.UI;
using Engine.Video;
using LuaFramework;
using Scripting;
using QzEventHandler = Qz.EventHandler;

/// <summary>
/// The binding registry: <see cref="Bind"/> puts the module tree into a script state, in its fixed order. Scripts
/// reach host and engine code only through what the tree registers. Each class is one line; a host class
/// joins the tree when it is built, at the place docs/bindings.md gives for it.
/// </summary>
public static class LuaBinder
{
    /// <summary>The engine module's script name; preload entries are "Engine." + the class name.</summary>
    public const string EngineModule = "Engine";

    /// <summary>Runs after the registrations (tests add probe classes here).</summary>
    internal static Action<ScriptState>? AfterBind;

    /// <summary>The module tree, the global table first. Within a module the routines run first, then the
    /// callback constructors, then the nested modules, each in the order listed.</summary>
    public static ModuleEntry Tree { get; } = M(null,
        R(nameof(HomeBuild), HomeBuildWrap.Register),
        R(nameof(PinchGesture), PinchGestureWrap.Register),
        R(nameof(SystemSafety), SystemSafetyWrap.Register),
        R(nameof(HttpManager), HttpManagerWrap.Register),
        R(nameof(AsyncSceneManager), AsyncSceneManagerWrap.Register),
        R(nameof(MainThreadDispatcher), MainThreadDispatcherWrap.Register),
        R(nameof(ImageTween), ImageTweenWrap.Register),
        R(nameof(LuaLocalizationManager), LuaLocalizationManagerWrap.Register),
        R(nameof(LuaText), LuaTextWrap.Register),
        R(nameof(TextTween), TextTweenWrap.Register),
        R(nameof(ButtonExtent), ButtonExtentWrap.Register),
        R(nameof(ButtonExtentExtendAlpha), ButtonExtentExtendAlphaWrap.Register),
        R(nameof(DragGesture), DragGestureWrap.Register),
        R(nameof(DragRecognizer), DragRecognizerWrap.Register),
        R(nameof(ContinuousGesture), ContinuousGestureWrap.Register),
        R(nameof(ContinuousGesturePhase), ContinuousGesturePhaseWrap.Register),
        R(nameof(LuaUtils), LuaUtilsWrap.Register),
        R(nameof(ThinkingDataAnalytics), ThinkingDataAnalyticsWrap.Register),
        R(nameof(AppsFlyerAnalytics), AppsFlyerAnalyticsWrap.Register),
        R(nameof(ZelqaNativeUtil), ZelqaNativeUtilWrap.Register),
        R(nameof(BundleManager), BundleManagerWrap.Register),
        R(nameof(BundleLoadManager), BundleLoadManagerWrap.Register),
        R(nameof(PlatformDefine), PlatformDefineWrap.Register),
        R(nameof(BundleCode), static r => r.RegisterEnum<BundleCode>()),
        R(nameof(UserDataManager), UserDataManagerWrap.Register),
        R(nameof(NetWorkManager), NetWorkManagerWrap.Register),
        R(nameof(NetMessageData), NetMessageDataWrap.Register),
        R(nameof(AdsManager), AdsManagerWrap.Register),
        R(nameof(LuaGdprUtils), LuaGdprUtilsWrap.Register),
        R(nameof(MessageCenterManager), MessageCenterManagerWrap.Register),
        R(nameof(DeviceToolManager), DeviceToolManagerWrap.Register),
        R(nameof(DeviceQuality), static r => r.RegisterEnum<DeviceQuality>()),
        R(nameof(LevelItem), LevelItemWrap.Register),
        R(nameof(View), ViewWrap.Register),
        R(nameof(Base), BaseWrap.Register),
        R(nameof(Manager), ManagerWrap.Register),
        R(nameof(PinchRecognizer), PinchRecognizerWrap.Register),
        R(nameof(Gesture), GestureWrap.Register),
        R("InnerSingleton_UserDataManager", InnerSingleton_UserDataManagerWrap.Register),
        R("InnerSingleton_AdsManager", InnerSingleton_AdsManagerWrap.Register),
        R(nameof(ParticleSystemCallBack), ParticleSystemCallBackWrap.Register),

        M("System",
            R(nameof(DateTime), DateTimeWrap.Register),
            C<Action>("Action"),
            C<Predicate<int>>("Predicate_int"),
            C<Action<int>>("Action_int"),
            C<Comparison<int>>("Comparison_int"),
            C<Func<int, int>>("Func_int_int"),
            C<Action<bool>>("Action_bool"),
            C<Action<string>>("Action_string"),
            C<Func<bool>>("Func_bool"),
            C<Action<Operation>>("Action_Operation"),
            C<Action<NotiData>>("Action_NotiData"),
            C<Action<Asset[]>>("Action_Assets"),
            C<Action<bool, string>>("Action_bool_string"),
            C<Action<object>>("Action_object"),
            C<Action<TextInfo>>("Action_TextInfo"),
            C<Action<ListView, ListItem>>("Action_ListView_ListItem"),
            C<Func<ListView, int, ListItem>>("Func_ListView_int_ListItem"),
            C<Action<ListItem, object>>("Action_ListItem_object"),
            C<Action<float>>("Action_float"),
            C<Action<long, long>>("Action_long_long"),
            C<Action<BundleCode, long, long>>("Action_BundleCode_long_long")),

        M(EngineModule,
            // scene graph and components
            R(nameof(Component), ComponentWrap.Register),
            R(nameof(Transform), TransformWrap.Register),
            R(nameof(RectTransform), RectTransformWrap.Register),
            R(nameof(Behaviour), BehaviourWrap.Register),
            R(nameof(SceneObject), SceneObjectWrap.Register),
            R(nameof(Scene), SceneWrap.Register),
            R(nameof(GridLayoutGroup), GridLayoutGroupWrap.Register),
            // rendering
            R(nameof(Asset), AssetWrap.Register),
            R(nameof(Material), MaterialWrap.Register),
            R(nameof(Texture), TextureWrap.Register),
            R(nameof(Shader), ShaderWrap.Register),
            R(nameof(Renderer), RendererWrap.Register),
            R(nameof(SpriteRenderer), SpriteRendererWrap.Register),
            R(nameof(Mesh), MeshWrap.Register),
            R(nameof(MeshFilter), MeshFilterWrap.Register),
            R(nameof(Sprite), SpriteWrap.Register),
            R(nameof(Canvas), CanvasWrap.Register),
            R(nameof(CanvasGroup), CanvasGroupWrap.Register),
            R(nameof(ParticleSystem), ParticleSystemWrap.Register),
            // physics, camera, audio, content
            R(nameof(Collider), ColliderWrap.Register),
            R(nameof(Collision), CollisionWrap.Register),
            R(nameof(Camera), CameraWrap.Register),
            R(nameof(Animator), AnimatorWrap.Register),
            R(nameof(AudioClip), AudioClipWrap.Register),
            R(nameof(TextAsset), TextAssetWrap.Register),
            R(nameof(Prefab), PrefabWrap.Register),
            R(nameof(WebRequest), WebRequestWrap.Register),
            R(nameof(Bundle), BundleWrap.Register),
            R(nameof(Operation), OperationWrap.Register),
            R(nameof(RectOffset), RectOffsetWrap.Register),
            // enumerations
            R(nameof(CameraClearFlags), CameraClearFlagsWrap.Register),
            R(nameof(Key), KeyWrap.Register),
            R(nameof(LogKind), LogKindWrap.Register),
            R(nameof(RuntimePlatform), RuntimePlatformWrap.Register),
            R(nameof(SystemLanguage), SystemLanguageWrap.Register),
            R(nameof(NetworkReachability), NetworkReachabilityWrap.Register),
            R(nameof(ScreenOrientation), ScreenOrientationWrap.Register),
            R(nameof(TextAnchor), TextAnchorWrap.Register),
            R(nameof(LoadSceneMode), LoadSceneModeWrap.Register),
            // static libraries
            R(nameof(Application), ApplicationWrap.Register),
            R(nameof(Physics), PhysicsWrap.Register),
            R(nameof(Time), TimeWrap.Register),
            R(nameof(Screen), ScreenWrap.Register),
            R(nameof(SleepTimeout), SleepTimeoutWrap.Register),
            R(nameof(Input), InputWrap.Register),
            R(nameof(Preferences), PreferencesWrap.Register),
            R(nameof(Log), LogWrap.Register),
            R(nameof(SceneManager), SceneManagerWrap.Register),
            R(nameof(Device), DeviceWrap.Register),

            M("Tilemaps", R(nameof(Tilemap), TilemapWrap.Register)),

            M("UI",
                R(nameof(Text), TextWrap.Register),
                R(nameof(CanvasScaler), CanvasScalerWrap.Register),
                R(nameof(Button), ButtonWrap.Register),
                R(nameof(Slider), SliderWrap.Register),
                R(nameof(Image), ImageWrap.Register),
                R(nameof(RawImage), RawImageWrap.Register),
                R(nameof(Toggle), ToggleWrap.Register),
                R(nameof(Dropdown), DropdownWrap.Register),
                R(nameof(LayoutRebuilder), LayoutRebuilderWrap.Register),
                R(nameof(ToggleGroup), ToggleGroupWrap.Register),
                R(nameof(Scrollbar), ScrollbarWrap.Register),
                R(nameof(ScrollView), ScrollViewWrap.Register),
                R(nameof(InputField), InputFieldWrap.Register),
                R(nameof(HorizontalLayoutGroup), HorizontalLayoutGroupWrap.Register),
                R(nameof(VerticalLayoutGroup), VerticalLayoutGroupWrap.Register),
                R(nameof(LayoutGroup), LayoutGroupWrap.Register),
                R(nameof(Graphic), GraphicWrap.Register),
                R(nameof(Selectable), SelectableWrap.Register),
                R(nameof(LinearLayoutGroup), LinearLayoutGroupWrap.Register),
                M(nameof(CanvasScaler), R(nameof(ScreenMatchMode), ScreenMatchModeWrap.Register)),
                M(nameof(Toggle), R(nameof(Toggle.ToggleEvent), ToggleEventWrap.Register)),
                M(nameof(Dropdown), R(nameof(Dropdown.DropdownEvent), DropdownEventWrap.Register)),
                M(nameof(InputField),
                    R(nameof(InputField.OnChangeEvent), OnChangeEventWrap.Register),
                    C<InputValidation>(nameof(InputValidation))),
                M(nameof(ScrollView), R(nameof(MovementType), MovementTypeWrap.Register))),

            // navigation: the agent and obstacle settings (data only: our engine has no path finding), then the
            // module of the mesh queries, which holds the callback constructor only.
            M("Navigation",
                R(nameof(NavigationAgent), NavigationAgentWrap.Register),
                R(nameof(NavigationObstacle), NavigationObstacleWrap.Register),
                M("NavMesh", C<NavMeshPreUpdate>(nameof(NavMeshPreUpdate)))),

            M("EventSystems",
                R(nameof(EventSystem), EventSystemWrap.Register),
                R(nameof(EventTrigger), EventTriggerWrap.Register),
                R(nameof(UIEventData), UIEventDataWrap.Register),
                R(nameof(PointerEvent), PointerEventWrap.Register)),

            M(nameof(RectTransform),
                R(nameof(Axis), AxisWrap.Register),
                C<ReapplyDrivenProperties>(nameof(ReapplyDrivenProperties))),

            M("Video",
                R(nameof(VideoPlayer), VideoPlayerWrap.Register),
                M(nameof(VideoPlayer),
                    C<VideoPlayer.EventHandler>(nameof(VideoPlayer.EventHandler)),
                    C<VideoPlayer.ErrorEventHandler>(nameof(VideoPlayer.ErrorEventHandler)),
                    C<VideoPlayer.TimeEventHandler>(nameof(VideoPlayer.TimeEventHandler)),
                    C<VideoPlayer.FrameReadyEventHandler>(nameof(VideoPlayer.FrameReadyEventHandler)))),

            M("Events",
                R(nameof(UIEvent), UIEventWrap.Register),
                R(nameof(BoolEvent), BoolEventWrap.Register),
                R(nameof(IntEvent), IntEventWrap.Register),
                R(nameof(StringEvent), StringEventWrap.Register),
                C<UIAction>(nameof(UIAction)),
                C<UIAction<bool>>("UIAction_bool"),
                C<UIAction<int>>("UIAction_int"),
                C<UIAction<string>>("UIAction_string")),

            M(nameof(Camera), C<CameraCallback>(nameof(CameraCallback))),

            M(nameof(Application),
                C<AdvertisingIdentifierCallback>(nameof(AdvertisingIdentifierCallback)),
                C<LowMemoryCallback>(nameof(LowMemoryCallback)),
                C<LogCallback>(nameof(LogCallback))),

            M(nameof(AudioClip),
                C<PcmReaderCallback>(nameof(PcmReaderCallback)),
                C<PcmSetPositionCallback>(nameof(PcmSetPositionCallback))),

            M(nameof(Canvas), C<CanvasesWillDraw>(nameof(CanvasesWillDraw)))),

        M(EngineModule, M("Tweening",
            R(nameof(Tween), TweenWrap.Register),
            R(nameof(Tweens), TweensWrap.Register),
            R(nameof(Sequence), SequenceWrap.Register),
            R(nameof(LoopType), LoopTypeWrap.Register),
            R(nameof(Ease), EaseWrap.Register),
            C<TweenCallback>(nameof(TweenCallback)),
            C<TweenCallback<int>>("TweenCallback_int"),
            M("Core",
            [
                .. G<float>("float"), .. G<double>("double"), .. G<int>("int"), .. G<uint>("uint"),
                .. G<long>("long"), .. G<ulong>("ulong"), .. G<string>("string"), .. G<Vector2>("Vector2"),
                .. G<Vector3>("Vector3"), .. G<Vector4>("Vector4"), .. G<Quaternion>("Quaternion"),
                .. G<Color>("Color"), .. G<Rect>("Rect"), .. G<RectOffset>("RectOffset"),
            ]))),

        M("LuaFramework",
            R(nameof(Util), UtilWrap.Register),
            R(nameof(AppConst), AppConstWrap.Register),
            R(nameof(LuaHelper), LuaHelperWrap.Register),
            R(nameof(ByteBuffer), ByteBufferWrap.Register),
            R(nameof(LuaBehaviour), LuaBehaviourWrap.Register),
            R(nameof(LuaGameManager), LuaGameManagerWrap.Register),
            R(nameof(LuaManager), LuaManagerWrap.Register),
            R(nameof(PanelManager), PanelManagerWrap.Register),
            R(nameof(TimerManager), TimerManagerWrap.Register),
            R(nameof(ThreadManager), ThreadManagerWrap.Register),
            R(nameof(ResourceManager), ResourceManagerWrap.Register),
            // The networking classes scripts also reach: the socket manager and the worker's event records.
            R(nameof(NetworkManager), NetworkManagerWrap.Register),
            R(nameof(ThreadEvent), ThreadEventWrap.Register),
            R(nameof(NotiData), NotiDataWrap.Register),
            M(nameof(LuaBehaviour), C<LuaButtonAction>(nameof(LuaButtonAction)))),

        // The text package: its text component is not in our engine; the layout record is.
        M("TextMesh", R(nameof(TextInfo), TextInfoWrap.Register)),
        M(nameof(ButtonExtent), R(nameof(ButtonExtent.ButtonClickedEvent), ButtonExtentButtonClickedEventWrap.Register)),
        M(nameof(ButtonExtentExtendAlpha), R(nameof(ButtonExtentExtendAlpha.ButtonClickedEvent), ButtonExtentExtendAlphaButtonClickedEventWrap.Register)),
        M("ScrollList",
            R(nameof(ListView), ListViewWrap.Register),
            R(nameof(ListItem), ListItemWrap.Register)),
        M(nameof(RuveDezudor), R(nameof(RuveDezudor.RuveDezudorSDKManager), RuveDezudor.RuveDezudorSDKManagerWrap.Register)),
        M("Qz",
            R(nameof(Qz.Utils), Qz.UtilsWrap.Register),
            R(nameof(Qz.TimeUtils), Qz.TimeUtilsWrap.Register),
            R(nameof(Qz.EventManager), Qz.EventManagerBinding.Register),
            R(nameof(Qz.DeviceHelper), Qz.DeviceHelperWrap.Register),
            R(nameof(Qz.FileUtils), Qz.FileUtilsWrap.Register),
            R(nameof(Qz.FileCatchData), Qz.FileCatchDataWrap.Register),
            M("EventManager", C<QzEventHandler>("EventHandler"))),
        M(nameof(Gesture), C<Gesture.EventHandler>(nameof(Gesture.EventHandler))),
        M("GestureRecognizer<DragGesture>",
            C<GestureRecognizer<DragGesture>.GestureEventHandler>(nameof(GestureRecognizer<DragGesture>.GestureEventHandler))));

    /// <summary>The engine classes registered only when first required or first pushed, in order.</summary>
    public static IReadOnlyList<PreloadEntry> Preloads { get; } =
    [
        P<MeshRenderer>(MeshRendererWrap.Register),
        P<BoxCollider>(BoxColliderWrap.Register),
        P<SphereCollider>(SphereColliderWrap.Register),
        P<Engine.Animation>(AnimationWrap.Register),
        P<AnimationClip>(AnimationClipWrap.Register),
        P<RenderTexture>(RenderTextureWrap.Register),
        P<Rigidbody>(RigidbodyWrap.Register),
    ];

    /// <summary>Builds the whole tree into the state, then the preload section, and logs how long it took.</summary>
    public static void Bind(ScriptState state)
    {
        // Read before the first registration, so the logged time covers the tree and the preload
        // list but not the AfterBind hook. With no engine on this thread both readings are 0 and
        // the log shows 0.
        float start = Clock();
        // One registrar carries the whole walk. The routines receive it and no module argument, so
        // the place where a class lands depends on which module is open on it at that moment.
        var r = state.Registrar;
        // The root entry has a null name, which stands for the global table. When this returns,
        // each module that was begun has been ended again, so the preload list starts with nothing
        // left open. An exception from a routine leaves Bind here, and the preloads, the log line
        // and the hook are then skipped.
        Open(r, Tree);
        // Hands over the routines without running them. Coming after the tree, the list finds the
        // Engine module, which its full names point into, already registered.
        AddPreloads(r, Preloads);
        // The second clock reading is taken while the arguments are evaluated, so writing the log
        // is not part of the figure. The invariant culture keeps the decimal sign a dot on every
        // device: readings of 12.5 and 12.75 give 0.25, where some locales would print 0,25.
        ScriptLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Register lua type cost time: {0}", Clock() - start));
        // Comes last so that a hook sees the finished tree and can add to it or look things up in
        // it. The field is static: once set, it runs for each later Bind on any state until it is
        // set back to null. An unset hook is skipped.
        AfterBind?.Invoke(state);
    }

    /// <summary>Adds preload entries (full name, opener, host type) in order.</summary>
    public static void AddPreloads(ScriptRegistrar r, IEnumerable<PreloadEntry> entries)
    {
        // Passes p.Register as a delegate and does not call it, so the cost of building the class
        // is put off. Entries go in as listed, with no check for duplicates here, and an empty
        // sequence adds nothing. Being public, this also takes lists other than Preloads.
        foreach (var p in entries) r.AddPreload(p.FullName, p.Type, p.Register);
    }

    /// <summary>
    /// Walks one module depth first, reading its entry list three times, once per kind of entry.
    /// The kind therefore decides the order before the position in the list does. An entry that is
    /// neither a routine, a callback nor a module would be passed over without an error, so a new
    /// kind of BindEntry needs its own pass here.
    /// </summary>
    private static void Open(ScriptRegistrar r, ModuleEntry module)
    {
        // Must come before the passes, since they register into whatever is open. A name can
        // arrive here more than once in a single Bind: the tree has two top-level Engine entries,
        // the second of which only adds Tweening. Treat this as opening a module by name, not as
        // proof that the module is new.
        r.BeginModule(module.Name);
        // Classes go first because some of them share their name with a nested module. In
        // Engine.UI the class Toggle is registered in this pass, and the module Toggle, which
        // holds ToggleEvent, is opened only in the third. Swapping the passes would open such a
        // module before its class exists.
        foreach (var e in module.Entries) if (e is RoutineEntry routine) routine.Register(r);
        // Here Register is the lambda built in C, which adds one function to the open module. In
        // Tweening, for example, Tween to Ease are registered before TweenCallback, and moving the
        // TweenCallback line to the top of the list would not change that.
        foreach (var e in module.Entries) if (e is CallbackEntry callback) callback.Register(r);
        // Recurses while this module is still open, which is what gives nested names their path:
        // the global table, then Engine, then UI, then Toggle leads to
        // Engine.UI.Toggle.ToggleEvent. The recursion stops at modules that list no further
        // modules.
        foreach (var e in module.Entries) if (e is ModuleEntry nested) Open(r, nested);
        // Pairs with the BeginModule above, after the children have closed their own modules.
        // Without it the next sibling would open inside this one, so Engine would end up under
        // System.
        r.EndModule();
    }

    // Seconds on the engine's real-time clock; 0 when no engine runs on this thread.
    private static float Clock() => EngineLoop.Current is null ? 0f : Time.RealTimeSinceStartup;

    /// <summary>
    /// Arguments are evaluated first, so inner modules exist before the outer one that lists them.
    /// The array is kept as the entry list without a copy. Core passes a single array instead of
    /// separate arguments: 14 value types with a getter and a setter each make 28 entries.
    /// </summary>
    private static ModuleEntry M(string? name, params BindEntry[] entries) => new(name, entries);

    /// <summary>
    /// The routine is stored, not run. Open never gives this name to the registrar, it only calls
    /// the routine, so editing the name here does not by itself rename the class for scripts.
    /// </summary>
    private static RoutineEntry R(string name, Action<ScriptRegistrar> register) => new(name, register);

    /// <summary>The callback constructor of T under this name.</summary>
    private static CallbackEntry C<T>(string name) where T : Delegate
    {
        // Created once per entry, outside the registration lambda, so every state is given the
        // same delegate and the static tree keeps it referenced. T selects the slots: Action<int>
        // and UIAction<int> have the same signature but separate ScriptCallbacks classes, so each
        // needs its own row in ScriptDelegateFactory.Rows.
        ScriptHostFunction construct = L => ScriptCallbacks<T>.Construct(L, name);
        // Unlike in R, this name is the one registered, so changing it breaks scripts that use it.
        // It has to be distinct within its module. That is why generic types get a written-out
        // name: nameof drops type arguments and would give UIAction for UIAction<bool>,
        // UIAction<int> and plain UIAction alike.
        return new(name, typeof(T), r => r.AddFunction(name, construct));
    }

    // The tween getter and setter constructors of one value type.
    private static BindEntry[] G<TValue>(string valueName) =>
        [C<TweenGetter<TValue>>("TweenGetter_" + valueName), C<TweenSetter<TValue>>("TweenSetter_" + valueName)];

    /// <summary>
    /// Type.Name leaves out the namespace, and the Engine prefix is always added, so RenderTexture
    /// becomes Engine.RenderTexture wherever it is declared. Renaming the class changes the name
    /// scripts require. The helper suits top-level, non-generic types: a nested type would lose its
    /// outer name and a generic one would carry an arity suffix.
    /// </summary>
    private static PreloadEntry P<T>(Action<ScriptRegistrar> register) => new(EngineModule + "." + typeof(T).Name, typeof(T), register);
}
