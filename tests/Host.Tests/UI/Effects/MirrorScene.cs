using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Host.Tests.UI;

/// <summary>
/// Coloured cubes above a mirror floor: a red and a green one that the floor reflects, a blue one on layer 4 that no
/// reflection shows, and a yellow one below the floor that the tilted near plane cuts away (drawn before the floor,
/// which covers it). The camera looks down on the floor from above its near edge.
/// </summary>
public sealed class MirrorScene
{
    public static readonly Color Background = Color.FromRgba32(40, 40, 60);
    public static readonly Color Red = Color.FromRgba32(230, 40, 40);
    public static readonly Color Green = Color.FromRgba32(40, 200, 60);
    public static readonly Color Blue = Color.FromRgba32(40, 80, 230);
    public static readonly Color Yellow = Color.FromRgba32(240, 220, 30);
    /// <summary>The floor's tint: the reflection is a little darker than what it shows.</summary>
    public const float Tint = 0.8f;

    public required Camera Camera { get; init; }
    public required MeshRenderer Floor { get; init; }
    public Mirror? Mirror { get; init; }
    public required SceneObject RedCube { get; init; }
    public required SceneObject GreenCube { get; init; }
    public required SceneObject WaterCube { get; init; }
    public required SceneObject UnderCube { get; init; }

    public static MirrorScene Build(bool withMirror = true)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        cam.FieldOfView = 60;
        camObj.Transform.Position = new Vector3(0, 3, -8);
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 20f * MathF.PI / 180f);

        var floorObj = new SceneObject("Floor") { Layer = Mirror.UnreflectedLayer };
        floorObj.Transform.LocalScale = new Vector3(12, 1, 12);
        // A quad lying flat and facing up, so the object's up axis is the floor's normal.
        floorObj.AddComponent<MeshFilter>().Mesh = new Mesh
        {
            Name = "Floor",
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        var floor = floorObj.AddComponent<MeshRenderer>();
        floor.Color = new Color(Tint, Tint, Tint, 1);
        // Our cameras sort whole objects far to near: the ground goes first so that nothing standing on it sinks in.
        floor.SortingOrder = -1;
        var material = new Material("Mirror floor", new Shader("Mirror/Screen", ShaderEffect.ScreenProjected));
        material.SetTexture(Mirror.ReflectionProperty, (RenderTexture?)null);
        floor.SharedMaterial = material;
        Mirror? mirror = null;
        if (withMirror) mirror = floorObj.AddComponent<Mirror>();
        return new MirrorScene
        {
            Camera = cam, Floor = floor, Mirror = mirror,
            RedCube = Cube("Red", new Vector3(-2.5f, 1, 0), Red),
            GreenCube = Cube("Green", new Vector3(0, 1, 1), Green),
            WaterCube = Cube("Water", new Vector3(2.5f, 1, 0), Blue, layer: Mirror.UnreflectedLayer),
            UnderCube = Cube("Under", new Vector3(-0.5f, -1.2f, -2.5f), Yellow, order: -2),
        };
    }

    static SceneObject Cube(string name, Vector3 position, Color color, int layer = 0, int order = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5f);
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var r = o.AddComponent<MeshRenderer>();
        r.Color = color;
        r.SortingOrder = order;
        return o;
    }
}
