/*
 * Loads a complete button from JSON for the ButtonHelper tests and hands out its parts. The
 * constructor writes three state assets to a temporary folder, points the static
 * BuiltinAssets.Root there and instantiates a prefab that refers to the states by name. Tests then
 * drive Rig's engine and compare the look with the colours declared here. As the asset root is
 * shared by the whole process, Dispose must run to put the previous one back.
 */
using System.Text;
using Engine;
using Engine.Content;
using Engine.TextMesh;
using Engine.UI;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

/// <summary>
/// A button design loaded as the game loads one: "Normal", "Pressed" and "Inactive" button states as data assets
/// in a packaged-assets folder, and a prefab with a button, an image and a text-mesh label below its root.
/// </summary>
public sealed class ButtonRig : IDisposable
{
    /// <summary>
    /// This colour and LabelColor repeat the values in the prefab's JSON below; change both places
    /// together, or the expected looks no longer match.
    /// </summary>
    public static readonly Color ImageColor = new(0.8f, 0.6f, 0.4f, 1f);
    public static readonly Color LabelColor = new(0.5f, 0.5f, 1f, 0.5f);
    public static readonly Color PressedTint = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color InactiveTint = new(0.2f, 0.2f, 0.2f, 0.8f);

    private readonly string _assets = Directory.CreateTempSubdirectory("gamehost-buttons-").FullName;
    /// <summary>
    /// Read before the constructor body changes the root, so that Dispose can restore it.
    /// </summary>
    private readonly string _previousRoot = BuiltinAssets.Root;

    public ButtonRig(string helperFields = "")
    {
        State("Normal", Color.White, 1f);
        // The tests repeat the scale 0.9 and the pressed tint 0.5 as literals, so a change here
        // needs one there.
        State("Pressed", PressedTint, 0.9f);
        State("Inactive", InactiveTint, 1f);
        BuiltinAssets.Root = _assets;
        // HELPER stands right after the last field of the helper, so a non-empty helperFields has
        // to start with a comma. The replacement is case-sensitive and leaves the type name
        // ButtonHelper alone.
        string json = """
            {"name":"Play","components":[{"type":"RectTransform"},{"type":"Image","fields":{"color":[0.8,0.6,0.4,1]}},{"type":"Button"},
              {"type":"ButtonHelper","fields":{"normalState":{"asset":"Normal"},"pressedState":{"asset":"Pressed"},
                "inactiveState":{"asset":"Inactive"},"rootTransform":{"path":""}HELPER}}],
             "children":[{"name":"Label","components":[{"type":"RectTransform"},{"type":"TextMeshLabel","fields":{"color":[0.5,0.5,1,0.5],"text":"Play"}}]}]}
            """.Replace("HELPER", helperFields);
        Root = Prefab.Parse("Play", Encoding.UTF8.GetBytes(json), "Play.prefab.json", null).Instantiate();
        Helper = Root.GetComponent<ButtonHelper>()!;
        Button = Root.GetComponent<Button>()!;
        Image = Root.GetComponent<Image>()!;
        Label = Root.Transform.Find("Label")!.SceneObject.GetComponent<TextMeshLabel>()!;
    }

    /// <summary>
    /// Created by an initialiser, so the engine is already there when the constructor body
    /// instantiates the prefab.
    /// </summary>
    public EngineRig Rig { get; } = new();
    public SceneObject Root { get; }
    public ButtonHelper Helper { get; }
    public Button Button { get; }
    public Image Image { get; }
    public TextMeshLabel Label { get; }

    public void Dispose()
    {
        // The root is restored before the folder is deleted, so it never names a folder that is
        // gone.
        BuiltinAssets.Root = _previousRoot;
        Rig.Dispose();
        Directory.Delete(_assets, true);
    }

    private void State(string name, Color tint, float scale) =>
        File.WriteAllText(Path.Combine(_assets, name + ".data.json"),
            "{\"type\":\"ButtonState\",\"fields\":{\"bgColor\":[" + string.Join(",", F(tint.R), F(tint.G), F(tint.B), F(tint.A))
            + "],\"angle\":0,\"size\":[0,0],\"scale\":" + F(scale) + "}}");

    /// <summary>
    /// The invariant culture keeps the decimal point; under a culture with decimal commas 0.5 would
    /// become 0,5 and read as two array elements.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
