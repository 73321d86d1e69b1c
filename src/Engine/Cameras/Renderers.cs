using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>Base of what cameras draw: sorting layer and order, a material, visibility.</summary>
public abstract class Renderer : Behaviour
{
    Material? _material;
    internal float SortDepth;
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
        Vector3 a = ToScreen(camera, new Vector3(x0, y0, 0)), b = ToScreen(camera, new Vector3(x0 + w, y0 + h, 0));
        Vector3 c = ToScreen(camera, new Vector3(x0, y0 + h, 0)), d = ToScreen(camera, new Vector3(x0 + w, y0, 0));
        if (a.Z <= 0 || b.Z <= 0 || c.Z <= 0 || d.Z <= 0) return;
        Rect src = s.Rect;
        Color tint = Color * MaterialColor;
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
        // Rotated or skewed on screen: two textured triangles (texture y runs down from the region's top).
        float u0 = FlipX ? src.XMax : src.X, u1 = FlipX ? src.X : src.XMax;
        float v0 = FlipY ? src.Y : src.YMax, v1 = FlipY ? src.YMax : src.Y; // v0 at the bottom edge
        Vector2 A = new(a.X, a.Y), B = new(b.X, b.Y), C = new(c.X, c.Y), D = new(d.X, d.Y);
        list.DrawTexturedTriangle(s.Texture, A, D, B, new(u0, v0), new(u1, v0), new(u1, v1), tint);
        list.DrawTexturedTriangle(s.Texture, A, B, C, new(u0, v0), new(u1, v1), new(u0, v1), tint);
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

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> in flat colours, back faces culled, far triangles first.</summary>
public sealed class MeshRenderer : Renderer
{
    Vector3[] _projected = [];
    (float Depth, int Index)[] _order = [];
    MeshFilter? _filter;

    public Color Color { get; set; } = Color.White;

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
        if (_projected.Length < v.Length) _projected = new Vector3[v.Length];
        Matrix4x4 world = Transform.LocalToWorld;
        for (int i = 0; i < v.Length; i++) _projected[i] = camera.WorldToScreenPoint(Vector3.Transform(v[i], world));
        int[] t = mesh.Triangles;
        int n = t.Length / 3;
        if (_order.Length < n) _order = new (float, int)[n];
        int count = 0;
        for (int k = 0; k < n; k++)
        {
            Vector3 a = _projected[t[k * 3]], b = _projected[t[k * 3 + 1]], c = _projected[t[k * 3 + 2]];
            if (a.Z <= camera.NearClip || b.Z <= camera.NearClip || c.Z <= camera.NearClip) continue;
            // Front faces wind clockwise as the camera sees them: a positive cross product with y pointing down.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross <= 0) continue;
            _order[count++] = ((a.Z + b.Z + c.Z) / 3f, k);
        }
        Array.Sort(_order, 0, count, FarFirst.Instance);
        Color baseColor = Color * MaterialColor;
        for (int i = 0; i < count; i++)
        {
            int k = _order[i].Index;
            Color col = mesh.Colors is { } cs && cs.Length == v.Length ? baseColor * cs[t[k * 3]] : baseColor;
            Vector3 a = _projected[t[k * 3]], b = _projected[t[k * 3 + 1]], c = _projected[t[k * 3 + 2]];
            list.FillTriangle(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y), col);
        }
    }

    sealed class FarFirst : IComparer<(float Depth, int Index)>
    {
        public static readonly FarFirst Instance = new();
        public int Compare((float Depth, int Index) x, (float Depth, int Index) y) => y.Depth.CompareTo(x.Depth);
    }
}
