/*
 * Tells the engine's registries which component and asset types a design may name, and how each
 * named field in a description reaches the object. A module initializer runs the registration when
 * the assembly's module loads, so no caller has to start it. Each chained call pairs a field name
 * with a setter that stores the value read from the description; a type registered without setters
 * can be placed but takes no fields here. The names are strings matched against design data, so
 * renaming a C# field must leave its string alone.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Content;
using Engine.UI;
using EventTrigger = Engine.UI.EventTrigger;

/// <summary>
/// The UI and scene components that panel and scene designs place, with the fields a design may set (named as the
/// components spell them), and the data asset types those designs reference.
/// </summary>
public static class UiComponents
{
    // Designs may name these as soon as the host is loaded, before any description is read.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => Register();

    /// <summary>Registers every type; safe to call more than once.</summary>
    public static void Register()
    {
        // A data asset, not a component, so it goes into the other registry; ButtonHelper's three
        // states below refer to assets of this type.
        DataAssetRegistry.Register<ButtonState>()
            .Color("bgColor", (a, v) => a.bgColor = v).Float("angle", (a, v) => a.angle = v)
            .Vector2("size", (a, v) => a.size = v).Float("scale", (a, v) => a.scale = v);

        // No fields: the component finds the canvas and its scaler on its own object.
        ComponentRegistry.Register<SafeAreaCanvas>();
        ComponentRegistry.Register<SafeAreaStretch>();
        // The value is used once, in OnCreate and only on a notched screen, so setting it later
        // has no effect on the camera.
        ComponentRegistry.Register<SafeAreaCameraHelper>().Float("fieldOfView", (c, v) => c.fieldOfView = v);
        // On the two screen sizes it handles, a missing canvas or scaler makes the component log a
        // warning and keep the authored layout.
        ComponentRegistry.Register<AutoSetAnchorPosForIphonex>().Reference<Canvas>("mCanvas", (c, v) => c.mCanvas = v);

        // A null sound name is stored as an empty string, so a description cannot put null into
        // soundName.
        ComponentRegistry.Register<ButtonHelper>()
            .Asset<ButtonState>("normalState", (c, v) => c.normalState = v)
            .Asset<ButtonState>("pressedState", (c, v) => c.pressedState = v)
            .Asset<ButtonState>("inactiveState", (c, v) => c.inactiveState = v)
            .Reference<RectTransform>("rootTransform", (c, v) => c.rootTransform = v)
            .Float("transitionSpeed", (c, v) => c.transitionSpeed = v).Float("transitionOutSpeed", (c, v) => c.transitionOutSpeed = v)
            .Bool("ignoreScale", (c, v) => c.ignoreScale = v).Bool("ignoreColor", (c, v) => c.ignoreColor = v)
            .String("soundName", (c, v) => c.soundName = v ?? "");
        // The event is created on first access and kept afterwards, so entries read from a
        // description join an existing event instead of replacing it.
        ComponentRegistry.Register<ButtonExtent>().Event("m_VerticalDrag", c => c.m_VerticalDrag ??= new());
        ComponentRegistry.Register<ButtonExtentExtendAlpha>().Event("m_VerticalDrag", c => c.m_VerticalDrag ??= new());
        ComponentRegistry.Register<BackButton>()
            .Bool("RemoveOnClick", (c, v) => c.RemoveOnClick = v).Bool("addWithDelay", (c, v) => c.addWithDelay = v)
            .Bool("bypassExit", (c, v) => c.bypassExit = v).Bool("isBlockOnClickButton", (c, v) => c.isBlockOnClickButton = v);

        ComponentRegistry.Register<FadeEffectHandler>()
            .Float("FadeOutBegin", (c, v) => c.FadeOutBegin = v).Float("FadeOutEnd", (c, v) => c.FadeOutEnd = v)
            .Float("MinAlpha", (c, v) => c.MinAlpha = v);
        ComponentRegistry.Register<FadeEffectHandlerV2>()
            .Reference<Transform>("TargetTransform", (c, v) => c.TargetTransform = v)
            .Float("FadeInBeginDistance", (c, v) => c.FadeInBeginDistance = v).Float("FadeInRange", (c, v) => c.FadeInRange = v)
            .Float("FadeOutBeginDistance", (c, v) => c.FadeOutBeginDistance = v).Float("FadeOutRange", (c, v) => c.FadeOutRange = v)
            .Float("FadeOutMinAlpha", (c, v) => c.FadeOutMinAlpha = v)
            .Bool("DisableCollidersFadeOutCompleted", (c, v) => c.DisableCollidersFadeOutCompleted = v);
        ComponentRegistry.Register<Mirror>()
            .Bool("m_DisablePixelLights", (c, v) => c.m_DisablePixelLights = v).Int("m_TextureSize", (c, v) => c.m_TextureSize = v)
            .Float("m_ClipPlaneOffset", (c, v) => c.m_ClipPlaneOffset = v).Bool("m_IsFlatMirror", (c, v) => c.m_IsFlatMirror = v)
            .Int("m_ReflectLayers", (c, v) => c.m_ReflectLayers = v); // a layer mask, as a camera's "cullingMask"
        ComponentRegistry.Register<ImageTween>();
        ComponentRegistry.Register<TextTween>();

        // Entries are appended to Animations in the order of the array, after whatever the list
        // already holds. StateName is optional: its presence is tested in the JSON before it is
        // read, and an entry without it gets an empty string.
        ComponentRegistry.Register<InteractiveStateRegister>()
            .Reference<Transform>("OverrideTransform", (c, v) => c.OverrideTransform = v)
            .Reference<Collider>("TargetTrigger", (c, v) => c.TargetTrigger = v)
            .Field("Animations", (c, v) =>
            {
                // [{"TargetAnimation": {"path": "Cube"}, "StateName": "Bounce"}]
                for (int i = 0; i < v.Count; i++)
                    c.Animations.Add(new InteractiveAnimations
                    {
                        TargetAnimation = v[i].Member("TargetAnimation").GetComponent<Animator>(),
                        StateName = v[i].Json.TryGetProperty("StateName", out _) ? v[i].Member("StateName").GetString() : "",
                    });
            });
        ComponentRegistry.Register<InteractiveHandler>();
        // Entries that resolve to no object are skipped, so the list can be shorter than the
        // array: three entries with one unresolved add two objects.
        ComponentRegistry.Register<AnimationInteractive>()
            .Field("HidenList", (c, v) => { for (int i = 0; i < v.Count; i++) if (v[i].GetObject() is { } o) c.HidenList.Add(o); });

        // OverrideTargetCamera may stay unset; the billboard then faces the main camera.
        ComponentRegistry.Register<Billboard>()
            .Bool("LockYAxis", (c, v) => c.LockYAxis = v).Reference<Camera>("OverrideTargetCamera", (c, v) => c.OverrideTargetCamera = v);
        // A designed target alone moves nothing: isFollowing starts out false, and BeginFollow
        // both sets it and replaces the target with its own argument. A followTimes of 2 lets
        // BeginFollow start following twice, and -1 removes the limit.
        ComponentRegistry.Register<FollowTarget>()
            .Int("followTimes", (c, v) => c.followTimes = v).Reference<Transform>("target", (c, v) => c.target = v);
        ComponentRegistry.Register<DontDestroySelf>();
        // All three references are needed; with any of them null, the component's start and update
        // return at once.
        ComponentRegistry.Register<MyTileMap>()
            .Reference<Tilemap>("floor", (c, v) => c.floor = v).Object("build", (c, v) => c.build = v)
            .Reference<Camera>("camera", (c, v) => c.camera = v);
        ComponentRegistry.Register<GizmoColor>();
        ComponentRegistry.Register<DrawCube>();
        ComponentRegistry.Register<DrawSphere>();
        ComponentRegistry.Register<DrawWireCube>();
        ComponentRegistry.Register<DrawWireSphere>();
        ComponentRegistry.Register<DrawCrossLine>();

        ComponentRegistry.Register<TriggerWall>();
        // These three relays take no fields because their script table comes at run time:
        // HomeBuild gets it through Init, while UIMyHome and UIIslands look it up on their own
        // object.
        ComponentRegistry.Register<HomeBuild>();
        ComponentRegistry.Register<UIMyHome>();
        ComponentRegistry.Register<UIIslands>();
        // The script table is looked up from luaObj in OnStart, so the reference has to be set by
        // then for clicks to reach a script.
        ComponentRegistry.Register<SpriteButton>().Object("luaObj", (c, v) => c.luaObj = v);
        ComponentRegistry.Register<LevelItem>().String("ModelTagName", (c, v) => c.ModelTagName = v);
        // Without DragManagerName a drag is dropped; without DragManagerFunctionName the call goes
        // out with an empty function name.
        ComponentRegistry.Register<SpinWithMouse>()
            .String("DragManagerName", (c, v) => c.DragManagerName = v).String("DragManagerFunctionName", (c, v) => c.DragManagerFunctionName = v);

        // The listener takes over the fields described for EventTrigger, so that type must be
        // registered before this line runs. Its own callbacks are delegates that code assigns, and
        // no design field is offered for them.
        ComponentRegistry.Register<EventTriggerListener>().Inherit(ComponentRegistry.Find<EventTrigger>()!);
        ComponentRegistry.Register<AnimationEventListen>();
        ComponentRegistry.Register<ParticleSystemCallBack>();
    }
}
