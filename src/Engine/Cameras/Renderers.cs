using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>Base of what cameras draw: sorting layer and order, a material, visibility.</summary>
public abstract class Renderer : Behaviour
{
    Material? _material;
    IAboutToBeDrawn[]? _hooks;
    int _hookComponentCount = -1;

    public int SortingLayerId { get; set; }
    public string SortingLayerName { get => SortingLayers.NameOf(SortingLayerId); set => SortingLayerId = SortingLayers.IdOf(value); }
    public int SortingOrder { get; set; }

    /// <summary>The shared material (may be null: the renderer's own colour is used).</summary>
    public Material? SharedMaterial { get => _material; set => _material = value; }

    /// <summary>This renderer's own material: the shared one is copied on first access so edits stay local.</summary>
    public Material? Material
    {
        get
        {
            if (_material != null && !_ownsMaterial) { _material = CopyMaterial(_material); _ownsMaterial = true; }
            return _material;
        }
        set { _material = value; _ownsMaterial = value != null; }
    }

    bool _ownsMaterial;

    static Material CopyMaterial(Material m) => new(m);

    /// <summary>True when a camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Radius of a sphere around the position that holds what is drawn (for clipping by distance).</summary>
    protected internal virtual float BoundsRadius => 1f;

    protected override void OnEnable() => UISystem.Current.Renderers.Add(this);

    protected override void OnDisable()
    {
        UISystem.TryCurrent?.Renderers.Remove(this);
        IsVisible = false;
    }

    internal void RunAboutToBeDrawn()
    {
        var comps = SceneObject.Components;
        if (_hooks == null || _hookComponentCount != comps.Count)
        {
            int n = 0;
            foreach (Component c in comps) if (c is IAboutToBeDrawn) n++;
            _hooks = new IAboutToBeDrawn[n];
            n = 0;
            foreach (Component c in comps) if (c is IAboutToBeDrawn h) _hooks[n++] = h;
            _hookComponentCount = comps.Count;
        }
        foreach (IAboutToBeDrawn h in _hooks)
        {
            if (h is Behaviour { IsActiveAndEnabled: false } || h is Component { IsAlive: false }) continue;
            try { h.OnAboutToBeDrawn(); }
            catch (Exception e) { Log.Exception(e, SceneObject); }
        }
    }

    protected Color MaterialColor => _material?.Color ?? Color.White;

    /// <summary>Draws into the list as seen by <paramref name="camera"/>.</summary>
    protected internal abstract void Draw(Camera camera, DrawList list);

    /// <summary>Projects a local point of this object to the camera's screen.</summary>
    protected Vector3 ToScreen(Camera camera, Vector3 local) => camera.WorldToScreenPoint(Vector3.Transform(local, Transform.LocalToWorld));
}

/// <summary>Draws a sprite in the world, its size being its pixels divided by its pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    readonly ClipSpace.Vertex[] _poly = new ClipSpace.Vertex[ClipSpace.MaxCorners], _scratch = new ClipSpace.Vertex[ClipSpace.MaxCorners];

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected internal override float BoundsRadius
    {
        get
        {
            if (Sprite is not { } s) return 0.5f;
            Vector3 sc = Transform.LossyScale;
            return new Vector2(s.Rect.Width / s.PixelsPerUnit * sc.X, s.Rect.Height / s.PixelsPerUnit * sc.Y).Length();
        }
    }

    protected internal override void Draw(Camera camera, DrawList list)
    {
        if (Sprite is not { } s) return;
        float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h;
        Matrix4x4 toClip = Transform.LocalToWorld * camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        // Corners: a bottom-left, b top-right, c top-left, d bottom-right.
        Vector4 ca = Vector4.Transform(new Vector4(x0, y0, 0, 1), toClip), cb = Vector4.Transform(new Vector4(x0 + w, y0 + h, 0, 1), toClip);
        Vector4 cc = Vector4.Transform(new Vector4(x0, y0 + h, 0, 1), toClip), cd = Vector4.Transform(new Vector4(x0 + w, y0, 0, 1), toClip);
        Rect px = camera.PixelRect;
        Rect src = s.Rect;
        Color tint = Color * MaterialColor;
        if (ClipSpace.InFront(ca) && ClipSpace.InFront(cb) && ClipSpace.InFront(cc) && ClipSpace.InFront(cd))
        {
            Vector2 a = ClipSpace.ToScreen(ca, px), b = ClipSpace.ToScreen(cb, px), c = ClipSpace.ToScreen(cc, px), d = ClipSpace.ToScreen(cd, px);
            const float eps = 0.01f;
            bool axisAligned = MathF.Abs(a.X - c.X) < eps && MathF.Abs(b.X - d.X) < eps && MathF.Abs(a.Y - d.Y) < eps && MathF.Abs(b.Y - c.Y) < eps;
            if (axisAligned)
            {
                float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X), minY = MathF.Min(a.Y, b.Y), maxY = MathF.Max(a.Y, b.Y);
                // Mirrored on screen (negative scale, or seen from behind) is a flip of the source.
                bool fx = FlipX ^ (b.X < a.X), fy = FlipY ^ (b.Y > a.Y);
                if (fx) src = src with { X = src.XMax, Width = -src.Width };
                if (fy) src = src with { Y = src.YMax, Height = -src.Height };
                list.DrawTexture(s.Texture, src, new Rect(minX, minY, maxX - minX, maxY - minY), tint);
                return;
            }
        }
        // Rotated, skewed or cut by the near plane: textured triangles (texture y runs down from the region's top).
        float u0 = FlipX ? src.XMax : src.X, u1 = FlipX ? src.X : src.XMax;
        float v0 = FlipY ? src.Y : src.YMax, v1 = FlipY ? src.YMax : src.Y; // v0 at the bottom edge
        DrawClipped(s.Texture, new(ca, new(u0, v0)), new(cd, new(u1, v0)), new(cb, new(u1, v1)), px, tint, list);
        DrawClipped(s.Texture, new(ca, new(u0, v0)), new(cb, new(u1, v1)), new(cc, new(u0, v1)), px, tint, list);
    }

    void DrawClipped(Texture texture, ClipSpace.Vertex a, ClipSpace.Vertex b, ClipSpace.Vertex c, Rect px, Color tint, DrawList list)
    {
        _poly[0] = a; _poly[1] = b; _poly[2] = c;
        int corners = ClipSpace.ClipTriangle(_poly, _scratch);
        if (corners < 3) return;
        Vector2 s0 = ClipSpace.ToScreen(_poly[0].Position, px), prev = ClipSpace.ToScreen(_poly[1].Position, px);
        for (int i = 2; i < corners; i++)
        {
            Vector2 next = ClipSpace.ToScreen(_poly[i].Position, px);
            list.DrawTexturedTriangle(texture, s0, prev, next, _poly[0].Uv, _poly[i - 1].Uv, _poly[i].Uv, tint);
            prev = next;
        }
    }
}

/// <summary>Triangles in local space, with optional per-vertex colours.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Color[]? Colors { get; set; }

    /// <summary>A unit square in the XY plane, centred on the origin, facing -Z (towards a default camera); triangles wind clockwise seen from the front.</summary>
    public static Mesh CreateQuad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh CreateCube()
    {
        Vector3[] v =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        int[] t = [0, 2, 1, 0, 3, 2, 5, 7, 4, 5, 6, 7, 4, 3, 0, 4, 7, 3, 1, 6, 5, 1, 2, 6, 3, 6, 2, 3, 7, 6, 4, 1, 5, 4, 0, 1];
        return new Mesh { Name = "Cube", Vertices = v, Triangles = t };
    }

    public float Radius
    {
        get
        {
            float r = 0;
            foreach (Vector3 p in Vertices) r = MathF.Max(r, p.Length());
            return r;
        }
    }
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> in flat colours, back faces culled, far triangles first.
/// Triangles are clipped at the projection's near plane in clip space, so an oblique projection cuts them at its plane.
/// Under the screen-projected effect the triangles show the material's "_Ref" render texture at their place on the screen.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The texture property the screen-projected effect shows.</summary>
    public const string ScreenProjectedTexture = "_Ref";

    [ThreadStatic] static bool _invertCulling;

    Vector4[] _clip = [];
    float[] _viewDepth = [];
    Triangle[] _triangles = [];
    (float Depth, int Index)[] _order = [];
    readonly ClipSpace.Vertex[] _poly = new ClipSpace.Vertex[ClipSpace.MaxCorners], _scratch = new ClipSpace.Vertex[ClipSpace.MaxCorners];
    MeshFilter? _filter;

    public Color Color { get; set; } = Color.White;

    /// <summary>Culls front faces instead of back faces on this thread (a reflection's view mirrors the winding).</summary>
    public static bool InvertCulling { get => _invertCulling; set => _invertCulling = value; }

    MeshFilter? Filter => _filter is { IsAlive: true } ? _filter : _filter = GetComponent<MeshFilter>();

    protected internal override float BoundsRadius
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return (Filter?.Mesh?.Radius ?? 1f) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    protected internal override void Draw(Camera camera, DrawList list)
    {
        if (Filter?.Mesh is not { } mesh) return;
        Vector3[] v = mesh.Vertices;
        if (_clip.Length < v.Length) { _clip = new Vector4[v.Length]; _viewDepth = new float[v.Length]; }
        Matrix4x4 toView = Transform.LocalToWorld * camera.WorldToCameraMatrix;
        Matrix4x4 toClip = toView * camera.ProjectionMatrix;
        for (int i = 0; i < v.Length; i++)
        {
            _clip[i] = Vector4.Transform(new Vector4(v[i], 1f), toClip);
            _viewDepth[i] = Vector3.Transform(v[i], toView).Z;
        }
        Rect px = camera.PixelRect;
        int[] t = mesh.Triangles;
        int n = t.Length / 3;
        int count = 0;
        bool invert = _invertCulling;
        for (int k = 0; k < n; k++)
        {
            _poly[0] = new(_clip[t[k * 3]], default); _poly[1] = new(_clip[t[k * 3 + 1]], default); _poly[2] = new(_clip[t[k * 3 + 2]], default);
            int corners = ClipSpace.ClipTriangle(_poly, _scratch);
            if (corners < 3) continue;
            Vector2 s0 = ClipSpace.ToScreen(_poly[0].Position, px), s1 = ClipSpace.ToScreen(_poly[1].Position, px), s2 = ClipSpace.ToScreen(_poly[2].Position, px);
            // Front faces wind clockwise as the camera sees them: a positive cross product with y pointing down.
            float cross = (s1.X - s0.X) * (s2.Y - s0.Y) - (s1.Y - s0.Y) * (s2.X - s0.X);
            if (invert ? cross >= 0 : cross <= 0) continue;
            // Distance in front of the camera orders the triangles (clip depth is skewed under an oblique projection).
            float depth = (_viewDepth[t[k * 3]] + _viewDepth[t[k * 3 + 1]] + _viewDepth[t[k * 3 + 2]]) / 3f;
            Vector2 prev = s1;
            for (int i = 2; i < corners; i++)
            {
                Vector2 next = i == 2 ? s2 : ClipSpace.ToScreen(_poly[i].Position, px);
                if (_triangles.Length == count) Array.Resize(ref _triangles, Math.Max(16, count * 2));
                _triangles[count++] = new Triangle(s0, prev, next, depth, k);
                prev = next;
            }
        }
        if (_order.Length < count) _order = new (float, int)[Math.Max(count, _triangles.Length)];
        for (int i = 0; i < count; i++) _order[i] = (_triangles[i].Depth, i);
        _order.AsSpan(0, count).Sort(FarFirst);
        Color baseColor = Color * MaterialColor;
        RenderTexture? projected = list.Effect == ShaderEffect.ScreenProjected && SharedMaterial?.GetRenderTexture(ScreenProjectedTexture) is { IsReleased: false } rt ? rt : null;
        for (int i = 0; i < count; i++)
        {
            ref readonly Triangle tri = ref _triangles[_order[i].Index];
            Color col = mesh.Colors is { } cs && cs.Length == v.Length ? baseColor * cs[t[tri.Source * 3]] : baseColor;
            if (projected != null)
                list.DrawRenderTextureTriangle(projected, tri.A, tri.B, tri.C, ScreenToTexture(tri.A, px, projected),
                    ScreenToTexture(tri.B, px, projected), ScreenToTexture(tri.C, px, projected), col);
            else list.FillTriangle(tri.A, tri.B, tri.C, col);
        }
    }

    /// <summary>Where a screen point of the viewport lies in a texture that holds the whole viewport: linear on the screen,
    /// so the affine mapping of a triangle is exact.</summary>
    static Vector2 ScreenToTexture(Vector2 screen, Rect px, RenderTexture texture) =>
        new(px.Width > 0 ? (screen.X - px.X) / px.Width * texture.Width : 0, px.Height > 0 ? (screen.Y - px.Y) / px.Height * texture.Height : 0);

    readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C, float Depth, int Source);

    // One delegate for every draw: sorting through a comparer object would wrap it in a new delegate each time.
    static readonly Comparison<(float Depth, int Index)> FarFirst = static (x, y) => y.Depth.CompareTo(x.Depth);
}
