/*
 * Tells the component registry which fields a JSON scene description may set on components, from
 * UI, camera and renderer types to colliders and navigation, and how each value reaches a
 * property. Register runs as a module initializer and ties a field name to a setter lambda; the
 * generic helpers Group, Linear, Graphic, Selectable and Renderer add the fields that related
 * types have in common. Event fields go through AddListeners, where Resolve finds the target
 * method by reflection, ReadArg converts a fixed argument and Bind turns the result into a
 * delegate. Descriptions that do not fit raise the error built by the FieldValue being read.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The fields descriptions may set on the UI, camera and renderer components. Event fields take a list of
/// persistent listeners: <c>[{"path": "Target", "method": "Name", "component": "Type" (optional), "argument": value (optional)}]</c>;
/// the method is a public method of a component on the target with no parameter, or with one parameter that
/// takes the event's value or the given argument.
/// </summary>
internal static class UIDescriptions
{
    // The UI types must be known before any description is read; the engine has no other start-up hook for that.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The quoted names are the format descriptions are written in: renaming one breaks
        // existing descriptions, while renaming the C# property behind it only needs its lambda
        // changed.
        ComponentRegistry.Register<RectTransform>()
            .Vector2("anchorMin", (c, v) => c.AnchorMin = v).Vector2("anchorMax", (c, v) => c.AnchorMax = v)
            .Vector2("pivot", (c, v) => c.Pivot = v).Vector2("anchoredPosition", (c, v) => c.AnchoredPosition = v)
            .Vector2("sizeDelta", (c, v) => c.SizeDelta = v).Vector2("offsetMin", (c, v) => c.OffsetMin = v)
            .Vector2("offsetMax", (c, v) => c.OffsetMax = v);
        // A null sortingLayer is replaced by "Default", the same fallback the Renderer helper
        // uses, so the layer name is not set to null from here.
        ComponentRegistry.Register<Canvas>()
            .Enum<CanvasRenderMode>("renderMode", (c, v) => c.RenderMode = v).Int("sortingOrder", (c, v) => c.SortingOrder = v)
            .String("sortingLayer", (c, v) => c.SortingLayerName = v ?? "Default").Bool("overrideSorting", (c, v) => c.OverrideSorting = v)
            .Reference<Camera>("worldCamera", (c, v) => c.WorldCamera = v).Float("planeDistance", (c, v) => c.PlaneDistance = v);
        ComponentRegistry.Register<CanvasScaler>()
            .Enum<CanvasScaleMode>("scaleMode", (c, v) => c.ScaleMode = v).Vector2("referenceResolution", (c, v) => c.ReferenceResolution = v)
            .Enum<ScreenMatchMode>("screenMatchMode", (c, v) => c.ScreenMatchMode = v).Float("matchWidthOrHeight", (c, v) => c.MatchWidthOrHeight = v)
            .Float("scaleFactor", (c, v) => c.ScaleFactor = v);
        ComponentRegistry.Register<CanvasGroup>()
            .Float("alpha", (c, v) => c.Alpha = v).Bool("interactable", (c, v) => c.Interactable = v)
            .Bool("blocksRaycasts", (c, v) => c.BlocksRaycasts = v).Bool("ignoreParentGroups", (c, v) => c.IgnoreParentGroups = v);
        // Registered with no fields of its own, which still makes the type known to the registry.
        ComponentRegistry.Register<RectMask>();
        ComponentRegistry.Register<Mask>().Bool("showMaskGraphic", (c, v) => c.ShowMaskGraphic = v);
        ComponentRegistry.Register<LayoutElement>()
            .Bool("ignoreLayout", (c, v) => c.IgnoreLayout = v).Float("minWidth", (c, v) => c.MinWidth = v).Float("minHeight", (c, v) => c.MinHeight = v)
            .Float("preferredWidth", (c, v) => c.PreferredWidth = v).Float("preferredHeight", (c, v) => c.PreferredHeight = v)
            .Float("flexibleWidth", (c, v) => c.FlexibleWidth = v).Float("flexibleHeight", (c, v) => c.FlexibleHeight = v);
        // Linear returns the same typed registration it was given, after adding padding and
        // childAlignment by way of Group and then the fields for spacing, child sizes and order.
        Linear(ComponentRegistry.Register<HorizontalLayoutGroup>());
        Linear(ComponentRegistry.Register<VerticalLayoutGroup>());
        // The grid takes Group and not Linear: its spacing is a Vector2, where Linear registers
        // "spacing" as a single float, and Linear accepts only types derived from
        // LinearLayoutGroup.
        Group(ComponentRegistry.Register<GridLayoutGroup>())
            .Vector2("cellSize", (c, v) => c.CellSize = v).Vector2("spacing", (c, v) => c.Spacing = v)
            .Enum<GridConstraint>("constraint", (c, v) => c.Constraint = v).Int("constraintCount", (c, v) => c.ConstraintCount = v);
        ComponentRegistry.Register<ContentSizeFitter>()
            .Enum<FitMode>("horizontalFit", (c, v) => c.HorizontalFit = v).Enum<FitMode>("verticalFit", (c, v) => c.VerticalFit = v);

        // The helper is called first because it returns ComponentType<Image>, not a base type, so
        // the chain can go on with lambdas that use members of Image itself.
        Graphic(ComponentRegistry.Register<Image>())
            .Asset<Sprite>("sprite", (c, v) => c.Sprite = v).Enum<ImageType>("type", (c, v) => c.Type = v)
            .Bool("preserveAspect", (c, v) => c.PreserveAspect = v).Bool("fillCenter", (c, v) => c.FillCenter = v)
            .Enum<FillMethod>("fillMethod", (c, v) => c.FillMethod = v).Float("fillAmount", (c, v) => c.FillAmount = v)
            .Int("fillOrigin", (c, v) => c.FillOrigin = v);
        // uvRect is read as four numbers that go to the Rect constructor in the order written; the
        // camera's viewport field is read the same way.
        Graphic(ComponentRegistry.Register<RawImage>())
            .Asset<Texture>("texture", (c, v) => c.Texture = v)
            .Field("uvRect", (c, v) => { var r = v.GetVector4(); c.UVRect = new Rect(r.X, r.Y, r.Z, r.W); });
        // Null text becomes an empty string. For the font, null and the empty string both clear
        // the reference, so no FontRef is made from an empty name.
        Graphic(ComponentRegistry.Register<Text>())
            .String("text", (c, v) => c.Content = v ?? "").Float("fontSize", (c, v) => c.FontSize = v)
            .String("font", (c, v) => c.Font = string.IsNullOrEmpty(v) ? null : new FontRef(v))
            .Enum<TextAnchor>("alignment", (c, v) => c.Alignment = v)
            .Enum<HorizontalWrapMode>("horizontalOverflow", (c, v) => c.HorizontalOverflow = v)
            .Enum<VerticalWrapMode>("verticalOverflow", (c, v) => c.VerticalOverflow = v)
            .Float("lineSpacing", (c, v) => c.LineSpacing = v).Bool("richText", (c, v) => c.SupportRichText = v);
        // Has to stay below the Text registration: Find looks up the entry made there, and the !
        // only silences the compiler, so moving this line up would hand Inherit a missing type.
        ComponentRegistry.Register<TextMesh.TextMeshLabel>().Inherit(ComponentRegistry.Find<Text>()!);

        Selectable(ComponentRegistry.Register<Selectable>());
        // The static type of the event picks the AddListeners overload: an event without a value
        // takes the plain one, and an event that carries a value takes the generic one.
        Selectable(ComponentRegistry.Register<Button>()).Field("onClick", (c, v) => AddListeners(c.OnClick, v));
        Selectable(ComponentRegistry.Register<Toggle>())
            .Bool("isOn", (c, v) => c.IsOn = v).Reference<Graphic>("graphic", (c, v) => c.Graphic = v)
            .Reference<ToggleGroup>("group", (c, v) => c.Group = v).Field("onValueChanged", (c, v) => AddListeners(c.OnValueChanged, v));
        ComponentRegistry.Register<ToggleGroup>().Bool("allowSwitchOff", (c, v) => c.AllowSwitchOff = v);
        // The starting value goes through SetValueWithoutNotify and not through a property like
        // the other fields, as loading a value is not a user's change; Scrollbar, InputField and
        // Dropdown do the same.
        Selectable(ComponentRegistry.Register<Slider>())
            .Reference<RectTransform>("fillRect", (c, v) => c.FillRect = v).Reference<RectTransform>("handleRect", (c, v) => c.HandleRect = v)
            .Enum<SliderDirection>("direction", (c, v) => c.Direction = v).Float("minValue", (c, v) => c.MinValue = v)
            .Float("maxValue", (c, v) => c.MaxValue = v).Bool("wholeNumbers", (c, v) => c.WholeNumbers = v)
            .Float("value", (c, v) => c.SetValueWithoutNotify(v)).Field("onValueChanged", (c, v) => AddListeners(c.OnValueChanged, v));
        Selectable(ComponentRegistry.Register<Scrollbar>())
            .Reference<RectTransform>("handleRect", (c, v) => c.HandleRect = v).Enum<SliderDirection>("direction", (c, v) => c.Direction = v)
            .Float("value", (c, v) => c.SetValueWithoutNotify(v)).Float("size", (c, v) => c.Size = v)
            .Int("numberOfSteps", (c, v) => c.NumberOfSteps = v).Field("onValueChanged", (c, v) => AddListeners(c.OnValueChanged, v));
        ComponentRegistry.Register<ScrollView>()
            .Reference<RectTransform>("content", (c, v) => c.Content = v).Reference<RectTransform>("viewport", (c, v) => c.Viewport = v)
            .Bool("horizontal", (c, v) => c.Horizontal = v).Bool("vertical", (c, v) => c.Vertical = v)
            .Enum<MovementType>("movementType", (c, v) => c.MovementType = v).Float("elasticity", (c, v) => c.Elasticity = v)
            .Bool("inertia", (c, v) => c.Inertia = v).Float("decelerationRate", (c, v) => c.DecelerationRate = v)
            .Float("scrollSensitivity", (c, v) => c.ScrollSensitivity = v)
            .Reference<Scrollbar>("horizontalScrollbar", (c, v) => c.HorizontalScrollbar = v)
            .Reference<Scrollbar>("verticalScrollbar", (c, v) => c.VerticalScrollbar = v)
            .Field("onValueChanged", (c, v) => AddListeners(c.OnValueChanged, v));
        Selectable(ComponentRegistry.Register<InputField>())
            .Reference<Text>("textComponent", (c, v) => c.TextComponent = v).Reference<Graphic>("placeholder", (c, v) => c.Placeholder = v)
            .String("text", (c, v) => c.SetTextWithoutNotify(v ?? "")).Int("characterLimit", (c, v) => c.CharacterLimit = v)
            .Enum<InputContentType>("contentType", (c, v) => c.ContentType = v).Enum<InputLineType>("lineType", (c, v) => c.LineType = v)
            .Bool("readOnly", (c, v) => c.ReadOnly = v).Color("caretColor", (c, v) => c.CaretColor = v)
            .Field("onValueChanged", (c, v) => AddListeners(c.OnValueChanged, v)).Field("onEndEdit", (c, v) => AddListeners(c.OnEndEdit, v));
        // Each string in the list is appended as a new option. Nothing is cleared first, so
        // options the component already holds stay in front, and an empty list adds none.
        Selectable(ComponentRegistry.Register<Dropdown>())
            .Field("options", (c, v) => { for (int i = 0; i < v.Count; i++) c.Options.Add(new Dropdown.OptionData(v[i].GetString())); })
            .Int("value", (c, v) => c.SetValueWithoutNotify(v)).Reference<Text>("captionText", (c, v) => c.CaptionText = v)
            .Reference<Image>("captionImage", (c, v) => c.CaptionImage = v).Float("itemHeight", (c, v) => c.ItemHeight = v)
            .Field("onValueChanged", (c, v) => AddListeners(c.OnValueChanged, v));
        ComponentRegistry.Register<EventSystem>().Int("dragThreshold", (c, v) => c.DragThreshold = v);
        ComponentRegistry.Register<EventTrigger>().Field("triggers", (c, v) =>
        {
            // [{"eventId": "PointerClick", "callback": [listeners]}]
            for (int i = 0; i < v.Count; i++)
            {
                FieldValue e = v[i];
                // The object test comes first because TryGetProperty throws on any other JSON
                // kind. TryParse is case-sensitive, so "pointerclick" fails, but it also accepts
                // numbers in text such as "999"; IsDefined then rejects those that match no
                // member.
                if (e.Json.ValueKind != JsonValueKind.Object || !e.Json.TryGetProperty("eventId", out var id) || id.ValueKind != JsonValueKind.String
                    || !Enum.TryParse<EventTriggerType>(id.GetString(), out var kind) || !Enum.IsDefined(kind))
                    throw e.Error($"a trigger needs \"eventId\": one of {string.Join(", ", Enum.GetNames<EventTriggerType>())}");
                var entry = new EventTrigger.Entry { EventId = kind };
                // The callback is optional: without it the entry is still added, just with no
                // listeners from the description. Listeners are attached before the entry joins
                // Triggers, so a listener that fails to resolve throws before a half-built entry
                // is added.
                if (e.Json.TryGetProperty("callback", out _)) AddListeners(entry.Callback, e.Member("callback"));
                c.Triggers.Add(entry);
            }
        });

        ComponentRegistry.Register<Camera>()
            .Bool("orthographic", (c, v) => c.Orthographic = v).Float("orthographicSize", (c, v) => c.OrthographicSize = v)
            .Float("fieldOfView", (c, v) => c.FieldOfView = v).Float("nearClip", (c, v) => c.NearClip = v).Float("farClip", (c, v) => c.FarClip = v)
            .Enum<CameraClearFlags>("clearFlags", (c, v) => c.ClearFlags = v).Color("backgroundColor", (c, v) => c.BackgroundColor = v)
            .Int("cullingMask", (c, v) => c.CullingMask = v).Float("depth", (c, v) => c.Depth = v)
            .Field("viewport", (c, v) => { var r = v.GetVector4(); c.Viewport = new Rect(r.X, r.Y, r.Z, r.W); });
        ComponentRegistry.Register<Skybox>().Asset<Material>("material", (c, v) => c.Material = v);
        Renderer(ComponentRegistry.Register<SpriteRenderer>())
            .Asset<Sprite>("sprite", (c, v) => c.Sprite = v).Color("color", (c, v) => c.Color = v)
            .Bool("flipX", (c, v) => c.FlipX = v).Bool("flipY", (c, v) => c.FlipY = v);
        Renderer(ComponentRegistry.Register<MeshRenderer>()).Color("color", (c, v) => c.Color = v);
        // Names are matched exactly, case included: "Quad" gives a quad, while "quad" or a null
        // string falls to the last arm and raises the error.
        ComponentRegistry.Register<MeshFilter>().Field("mesh", (c, v) => c.Mesh = v.GetString() switch
        {
            "Quad" => Mesh.CreateQuad(),
            "Cube" => Mesh.CreateCube(),
            var other => throw v.Error($"unknown mesh \"{other}\" (Quad or Cube)"),
        });
        ComponentRegistry.Register<BoxCollider>().Vector3("center", (c, v) => c.Center = v).Vector3("size", (c, v) => c.Size = v)
            .Bool("isTrigger", (c, v) => c.IsTrigger = v);
        ComponentRegistry.Register<SphereCollider>().Vector3("center", (c, v) => c.Center = v).Float("radius", (c, v) => c.Radius = v)
            .Bool("isTrigger", (c, v) => c.IsTrigger = v);
        ComponentRegistry.Register<Navigation.NavigationAgent>().Float("speed", (c, v) => c.Speed = v)
            .Float("acceleration", (c, v) => c.Acceleration = v).Float("height", (c, v) => c.Height = v).Float("radius", (c, v) => c.Radius = v)
            .Enum<Navigation.ObstacleAvoidanceType>("obstacleAvoidanceType", (c, v) => c.ObstacleAvoidanceType = v);
        ComponentRegistry.Register<Navigation.NavigationObstacle>().Enum<Navigation.NavigationObstacleShape>("shape", (c, v) => c.Shape = v)
            .Vector3("center", (c, v) => c.Center = v).Float("height", (c, v) => c.Height = v).Float("radius", (c, v) => c.Radius = v)
            .Bool("carving", (c, v) => c.Carving = v).Float("carvingMoveThreshold", (c, v) => c.CarvingMoveThreshold = v)
            .Float("carvingTimeToStationary", (c, v) => c.CarvingTimeToStationary = v).Bool("carveOnlyStationary", (c, v) => c.CarveOnlyStationary = v);
    }

    /// <summary>
    /// Padding is four numbers handed to RectOffset in the order written. The casts drop the
    /// fraction towards zero, so 4.9 becomes 4 and -1.5 becomes -1.
    /// </summary>
    static ComponentType<T> Group<T>(ComponentType<T> t) where T : LayoutGroup =>
        t.Field("padding", (c, v) => { var p = v.GetVector4(); c.Padding = new RectOffset((int)p.X, (int)p.Y, (int)p.Z, (int)p.W); })
         .Enum<TextAnchor>("childAlignment", (c, v) => c.ChildAlignment = v);

    static ComponentType<T> Linear<T>(ComponentType<T> t) where T : LinearLayoutGroup =>
        Group(t).Float("spacing", (c, v) => c.Spacing = v)
            .Bool("controlChildWidth", (c, v) => c.ControlChildWidth = v).Bool("controlChildHeight", (c, v) => c.ControlChildHeight = v)
            .Bool("childForceExpandWidth", (c, v) => c.ChildForceExpandWidth = v).Bool("childForceExpandHeight", (c, v) => c.ChildForceExpandHeight = v)
            .Bool("reverseArrangement", (c, v) => c.ReverseArrangement = v);

    /// <summary>
    /// A null material is skipped, which keeps the one the graphic already has; the Renderer helper
    /// below assigns null as it comes.
    /// </summary>
    static ComponentType<T> Graphic<T>(ComponentType<T> t) where T : Graphic =>
        t.Color("color", (c, v) => c.Color = v).Bool("raycastTarget", (c, v) => c.RaycastTarget = v)
         .Asset<Material>("material", (c, v) => { if (v != null) c.Material = v; });

    /// <summary>
    /// Each colour field reads Colors, replaces one member and writes the whole value back. Setting
    /// only pressedColor therefore leaves the other colours and fadeDuration as they were, and the
    /// fields can be applied in any order.
    /// </summary>
    static ComponentType<T> Selectable<T>(ComponentType<T> t) where T : Selectable =>
        t.Bool("interactable", (c, v) => c.Interactable = v).Enum<SelectionTransition>("transition", (c, v) => c.Transition = v)
         .Reference<Graphic>("targetGraphic", (c, v) => c.TargetGraphic = v)
         .Color("normalColor", (c, v) => c.Colors = c.Colors with { NormalColor = v })
         .Color("highlightedColor", (c, v) => c.Colors = c.Colors with { HighlightedColor = v })
         .Color("pressedColor", (c, v) => c.Colors = c.Colors with { PressedColor = v })
         .Color("selectedColor", (c, v) => c.Colors = c.Colors with { SelectedColor = v })
         .Color("disabledColor", (c, v) => c.Colors = c.Colors with { DisabledColor = v })
         .Float("fadeDuration", (c, v) => c.Colors = c.Colors with { FadeDuration = v });

    static ComponentType<T> Renderer<T>(ComponentType<T> t) where T : Renderer =>
        t.String("sortingLayer", (c, v) => c.SortingLayerName = v ?? "Default").Int("sortingOrder", (c, v) => c.SortingOrder = v)
         .Asset<Material>("material", (c, v) => c.SharedMaterial = v);

    /// <summary>
    /// Listeners are added in list order, after any the event already has. The event has no value
    /// to pass on, so Resolve gets a null type and a one-parameter method fits only when the
    /// listener gives an "argument".
    /// </summary>
    internal static void AddListeners(UIEvent e, FieldValue list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var (target, method, arg) = Resolve(list[i], arg: null);
            e.AddPersistentListener(Bind(list[i], target, method, arg));
        }
    }

    static void AddListeners<T>(UIEvent<T> e, FieldValue list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var (target, method, arg) = Resolve(list[i], typeof(T));
            // ReadArg never returns null, so a null arg means no "argument" was written. A method
            // taking exactly one T is then bound directly and receives the event's value: with T
            // as float, SetVolume(float) gets each new value.
            if (arg == null && method.GetParameters() is [var p] && p.ParameterType == typeof(T))
                e.AddPersistentListener((UIAction<T>)Delegate.CreateDelegate(typeof(UIAction<T>), target, method));
            else
            {
                // Reached by methods without parameters and by those with a fixed argument. With
                // "argument": 0.5, SetVolume(float) gets 0.5 on every call whatever the event
                // reports; the wrapper only gives the parameterless action the signature the event
                // expects.
                UIAction a = Bind(list[i], target, method, arg);
                e.AddPersistentListener(new ValueIgnoringCall<T>(a).Call);
            }
        }
    }

    // Reflection runs once, when the description is loaded; the event then calls a plain delegate.
    static (Component Target, MethodInfo Method, object? Arg) Resolve(FieldValue v, Type? arg)
    {
        // The target object has to exist when the listener is read, since its components are
        // searched at once and the delegate is bound to one of them.
        SceneObject obj = v.GetObject() ?? throw v.Error("expected a listener {\"path\", \"method\"}");
        JsonElement j = v.Json;
        if (!j.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String) throw v.Error("a listener needs \"method\"");
        string name = m.GetString()!;
        string? component = j.TryGetProperty("component", out var cj) && cj.ValueKind == JsonValueKind.String ? cj.GetString() : null;
        // Only presence counts here: "argument": null is still an argument, which rules out
        // parameterless methods and matches no type ReadArg accepts.
        bool hasArg = j.TryGetProperty("argument", out var aj);
        foreach (Component c in obj.Components)
        {
            // Compares the simple name of the runtime type, without namespace or base classes:
            // "Selectable" does not find a Button. Without a component name, components are tried
            // in order and the first fitting method wins.
            if (component != null && c.GetType().Name != component) continue;
            foreach (MethodInfo mi in c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Inherited public methods are searched too. Ones that return a value are passed
                // over, because the delegates made later are void.
                if (mi.Name != name || mi.ReturnType != typeof(void)) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0 && !hasArg) return (c, mi, null);
                if (ps.Length == 1 && hasArg) return (c, mi, ReadArg(v, aj, ps[0].ParameterType));
                // The event's type must equal the parameter type exactly; an int parameter does
                // not fit a float event. The null argument returned tells the generic AddListeners
                // to pass the event's value through.
                if (ps.Length == 1 && !hasArg && arg != null && ps[0].ParameterType == arg) return (c, mi, null);
            }
        }
        throw v.Error($"no component of \"{obj.Name}\" has a public method \"{name}\" that fits");
    }

    /// <summary>
    /// Converts by the parameter's type, not by the JSON alone: 5 becomes an int or a float as the
    /// method asks, while 2.5 for an int is refused. The boxed result has exactly type t, which
    /// Bind relies on. Supporting another type needs a line here and a matching branch in Bind.
    /// </summary>
    static object ReadArg(FieldValue v, JsonElement a, Type t)
    {
        if (t == typeof(string) && a.ValueKind == JsonValueKind.String) return a.GetString()!;
        if (t == typeof(int) && a.TryGetInt32(out int i)) return i;
        if (t == typeof(float) && a.ValueKind == JsonValueKind.Number) return a.GetSingle();
        // The "or" belongs to the pattern, so the test for bool covers both True and False.
        if (t == typeof(bool) && a.ValueKind is JsonValueKind.True or JsonValueKind.False) return a.GetBoolean();
        throw v.Error($"the argument does not fit a parameter of type {t.Name}");
    }

    /// <summary>
    /// Turns the resolved method into a parameterless action. The runtime type of arg selects the
    /// delegate type, and CreateDelegate throws if that differs from the method's parameter;
    /// ArgumentCall keeps the delegate together with its fixed value.
    /// </summary>
    static UIAction Bind(FieldValue v, Component target, MethodInfo method, object? arg)
    {
        if (method.GetParameters().Length == 0) return (UIAction)Delegate.CreateDelegate(typeof(UIAction), target, method);
        if (arg is string s) return new ArgumentCall<string>((UIAction<string>)Delegate.CreateDelegate(typeof(UIAction<string>), target, method), s).Call;
        if (arg is int n) return new ArgumentCall<int>((UIAction<int>)Delegate.CreateDelegate(typeof(UIAction<int>), target, method), n).Call;
        if (arg is float f) return new ArgumentCall<float>((UIAction<float>)Delegate.CreateDelegate(typeof(UIAction<float>), target, method), f).Call;
        if (arg is bool b) return new ArgumentCall<bool>((UIAction<bool>)Delegate.CreateDelegate(typeof(UIAction<bool>), target, method), b).Call;
        // Catches a one-parameter method whose argument is null or of a type without a branch
        // above.
        throw v.Error("a listener with one parameter needs an \"argument\"");
    }
}
