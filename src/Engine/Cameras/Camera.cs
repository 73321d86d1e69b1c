using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Clears to the background colour (there is no sky here).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colours drawn so far (draws over the cameras below).</summary>
    Depth,
    Nothing,
}

/// <summary>A callback about a camera (before culling, before and after drawing).</summary>
public delegate void CameraCallback(Camera camera);

/// <summary>Implemented by behaviours that want to know each time a camera is about to draw their object.</summary>
public interface IAboutToBeDrawn
{
    /// <summary>Called once per drawing camera per frame while the object's renderer is visible; <see cref="Camera.Current"/> is that camera.</summary>
    void OnAboutToBeDrawn();
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A plain render target a camera can draw into; backends keep the pixels.</summary>
public sealed class RenderTexture(int width, int height, int depthBits = 16, string name = "RenderTexture")
{
    static int _nextId;

    public int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));
    public int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));
    public int DepthBits { get; } = depthBits;
    public string Name { get; set; } = name;
    /// <summary>Made with power-of-two sides in mind (backends may use it to pick mipmaps and wrapping).</summary>
    public bool IsPowerOfTwo { get; set; }
    /// <summary>Identifies the texture to the backend.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public bool IsReleased { get; private set; }
    public void Release() => IsReleased = true;
}

/// <summary>
/// Looks at the scene from its transform (forward is local +Z, up is +Y) and draws the renderers of its culling
/// mask, after clearing its viewport. Cameras draw in ascending <see cref="Depth"/>; screen points are pixels
/// with a top-left origin and the distance from the camera as Z.
/// </summary>
public sealed class Camera : Behaviour
{
    // With each renderer its distance as this camera sees it: a camera rendered from inside another's drawing (a
    // reflection) sorts its own list without disturbing the outer one.
    readonly List<(Renderer Renderer, float Depth)> _visible = new(32);

    public static event CameraCallback? PreCull;
    public static event CameraCallback? PreRender;
    public static event CameraCallback? PostRender;

    // Per main thread, like the engine itself: engines on other threads draw with their own cameras.
    [ThreadStatic] static Camera? _current;
    [ThreadStatic] static DrawList? _currentList;

    /// <summary>The camera that is drawing now (null outside drawing).</summary>
    public static Camera? Current { get => _current; private set => _current = value; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            if (UISystem.TryCurrent is not { } sys) return null;
            foreach (Camera c in sys.Cameras) if (c.IsActiveAndEnabled && c.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => UISystem.TryCurrent?.SortedCameras() ?? (IReadOnlyList<Camera>)[];

    public bool Orthographic { get; set; }
    /// <summary>Half the viewport height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    /// <summary>The part of the screen (or target) drawn into, in 0..1 units with a bottom-left origin.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }

    Matrix4x4? _worldToCameraOverride;
    Matrix4x4? _projectionOverride;

    protected override void OnEnable() => UISystem.Current.Register(this);
    protected override void OnDisable() => UISystem.TryCurrent?.Unregister(this);
    protected override void OnDestroy() => UISystem.TryCurrent?.Unregister(this);

    /// <summary>The viewport in pixels of the screen or target, top-left origin.</summary>
    public Rect PixelRect
    {
        get
        {
            float w, h;
            if (TargetTexture != null) { w = TargetTexture.Width; h = TargetTexture.Height; }
            else if (UISystem.TryCurrent is { } sys) { w = sys.ScreenWidth; h = sys.ScreenHeight; }
            else { w = 0; h = 0; }
            Rect v = Viewport;
            float x0 = Math.Clamp(v.X, 0, 1), x1 = Math.Clamp(v.XMax, 0, 1);
            float y0 = Math.Clamp(v.Y, 0, 1), y1 = Math.Clamp(v.YMax, 0, 1);
            return new Rect(x0 * w, (1 - y1) * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    float? _aspect;

    /// <summary>Width over height: the viewport's unless set (a reflection camera takes its viewer's); <see cref="ResetAspect"/> undoes it.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelRect is { Height: > 0 } r ? r.Width / r.Height : 1f);
        set => _aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an aspect must be a positive number");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to camera space (camera looks along +Z). Can be overridden (mirrors); <see cref="ResetWorldToCameraMatrix"/> undoes it.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCameraOverride is { } m) return m;
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
        set => _worldToCameraOverride = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCameraOverride = null;

    /// <summary>Camera space to clip space (x, y in -1..1 after the divide by w = depth for perspective).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projectionOverride is { } m) return m;
            float aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 1 / (FarClip - NearClip), 0, 0, 0, -NearClip / (FarClip - NearClip), 1);
            }
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            // Row-vector convention: w' = z (depth in front of the camera).
            return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, FarClip / (FarClip - NearClip), 1, 0, 0, -NearClip * FarClip / (FarClip - NearClip), 0);
        }
        set => _projectionOverride = value;
    }

    public void ResetProjectionMatrix() => _projectionOverride = null;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>World point to viewport (0..1, bottom-left origin) with the distance in front of the camera as Z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(c, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : (MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W);
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        Rect px = PixelRect;
        return new Vector3(px.X + v.X * px.Width, px.Y + (1f - v.Y) * px.Height, v.Z);
    }

    /// <summary>Viewport point (Z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f, d = viewport.Z;
        Vector3 cam;
        if (Orthographic) cam = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, d);
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            cam = new Vector3(ndcX * t * Aspect * d, ndcY * t * d, d);
        }
        return Matrix4x4.Invert(WorldToCameraMatrix, out var toWorld) ? Vector3.Transform(cam, toWorld) : cam;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Rect px = PixelRect;
        float vx = px.Width > 0 ? (screen.X - px.X) / px.Width : 0f;
        float vy = px.Height > 0 ? 1f - (screen.Y - px.Y) / px.Height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect px = PixelRect;
        return new Vector3(px.Width > 0 ? (screen.X - px.X) / px.Width : 0f, px.Height > 0 ? 1f - (screen.Y - px.Y) / px.Height : 0f, screen.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(near, Vector3.Normalize(Forward));
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>
    /// Draws this camera's view now, enabled or not, into the drawing in progress (a reflection's camera, asked from a hook
    /// that runs while another camera draws). Outside drawing there is nothing to draw into, and it does nothing.
    /// </summary>
    public void Render()
    {
        if (_currentList is { } list) Render(list);
    }

    /// <summary>Draws this camera's view into <paramref name="list"/> (the engine calls it once per frame).</summary>
    public void Render(DrawList list)
    {
        if (TargetTexture is { IsReleased: true }) return;
        Camera? previous = Current;
        DrawList? previousList = _currentList;
        Current = this;
        _currentList = list;
        RenderTexture? target = null;
        bool clipped = false;
        try
        {
            PreCull?.Invoke(this);
            Rect px = PixelRect;
            if (TargetTexture != null)
            {
                target = TargetTexture;
                list.BeginTarget(target, ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor ? BackgroundColor : null);
            }
            else
            {
                list.PushClip(px);
                clipped = true;
                if (ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) list.FillRect(px, BackgroundColor);
            }

            CollectVisible();
            for (int i = 0; i < _visible.Count; i++) _visible[i].Renderer.RunAboutToBeDrawn();
            PreRender?.Invoke(this);
            SortVisible();
            for (int i = 0; i < _visible.Count; i++)
            {
                Renderer r = _visible[i].Renderer;
                var before = list.Effect;
                list.Effect = r.SharedMaterial?.Shader.Effect ?? ShaderEffect.Default;
                try { r.Draw(this, list); }
                catch (Exception e) { Log.Exception(e, r.SceneObject); }
                finally { list.Effect = before; }
            }
            if (SceneObject.GetComponent<PostProcessing>() is { IsActiveAndEnabled: true } post)
                post.Apply(list, target != null ? new Rect(0, 0, target.Width, target.Height) : px);
            Close(list, ref target, ref clipped);
            PostRender?.Invoke(this);
        }
        finally
        {
            // Closed even when a hook throws: what is drawn after must not land in this camera's target or clip.
            Close(list, ref target, ref clipped);
            Current = previous;
            _currentList = previousList;
        }
    }

    static void Close(DrawList list, ref RenderTexture? target, ref bool clipped)
    {
        if (target != null) list.EndTarget();
        else if (clipped) list.PopClip();
        target = null;
        clipped = false;
    }

    void CollectVisible()
    {
        _visible.Clear();
        if (UISystem.TryCurrent is not { } sys) return;
        Matrix4x4 view = WorldToCameraMatrix;
        foreach (Renderer r in sys.Renderers)
        {
            if (!r.IsActiveAndEnabled || (CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            Vector3 c = Vector3.Transform(r.Transform.Position, view);
            if (c.Z + r.BoundsRadius < NearClip || c.Z - r.BoundsRadius > FarClip) continue;
            r.IsVisible = true;
            _visible.Add((r, c.Z));
        }
    }

    void SortVisible()
    {
        // Sorting layer, then order in layer, then far to near.
        for (int i = 1; i < _visible.Count; i++)
        {
            var x = _visible[i];
            int j = i - 1;
            while (j >= 0 && Compare(_visible[j], x) > 0) { _visible[j + 1] = _visible[j]; j--; }
            _visible[j + 1] = x;
        }
    }

    static int Compare((Renderer Renderer, float Depth) x, (Renderer Renderer, float Depth) y)
    {
        Renderer a = x.Renderer, b = y.Renderer;
        int la = SortingLayers.OrderOf(a.SortingLayerId), lb = SortingLayers.OrderOf(b.SortingLayerId);
        if (la != lb) return la.CompareTo(lb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return y.Depth.CompareTo(x.Depth);
    }
}
