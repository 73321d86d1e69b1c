using System.Numerics;
using Engine;

/// <summary>
/// A reflective surface. Each time a camera is about to draw it, a hidden camera of its own per viewing camera renders
/// the scene reflected about the surface's plane, with its near plane tilted onto that plane, into a square render
/// texture; the surface's materials get the texture under "_Ref" and draw it where it lies on the screen. Layer 4 is
/// never reflected, and a reflection shows no reflections of its own.
/// </summary>
public sealed class Mirror : Behaviour, IAboutToBeDrawn
{
    /// <summary>The texture property of the surface's materials that receives the reflection.</summary>
    public const string ReflectionProperty = MeshRenderer.ScreenProjectedTexture;

    /// <summary>The layer no reflection shows, whatever <see cref="m_ReflectLayers"/> says (the mirrors' own).</summary>
    public const int UnreflectedLayer = 4;

    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public bool m_IsFlatMirror = true;
    public int m_ReflectLayers = -1;

    // Read-only and private setters: a cloned mirror makes cameras and a texture of its own instead of sharing these.
    /// <summary>Viewing camera → its hidden reflection camera.</summary>
    public readonly Dictionary<Camera, Camera> reflectionCameras = new();
    public RenderTexture? reflectionTexture { get; private set; }
    public int reflectionTextureSize { get; private set; }

    // A reflection is being rendered on this engine thread: while one mirror renders, no mirror renders a nested one.
    [ThreadStatic] static bool _isRendering;

    public static bool isRendering { get => _isRendering; private set => _isRendering = value; }

    // The size the last warning was about, so a bad size warns once.
    int? _warnedSize;

    public void OnAboutToBeDrawn()
    {
        if (!IsActiveAndEnabled) return;
        if (GetComponent<Renderer>() is not { IsActiveAndEnabled: true, SharedMaterial: { } material }) return;
        if (Camera.Current is not { } cam || isRendering) return;
        if (m_TextureSize < 1)
        {
            if (_warnedSize != m_TextureSize) Log.Warning($"Mirror on \"{SceneObject.Name}\": texture size {m_TextureSize} is below 1; no reflection is drawn", SceneObject);
            _warnedSize = m_TextureSize;
            return;
        }
        _warnedSize = null;

        isRendering = true;
        int pixelLights = QualitySettings.PixelLightCount;
        bool culling = MeshRenderer.InvertCulling;
        Camera? reflection = null;
        Vector3 eye = cam.Transform.Position;
        try
        {
            reflection = EnsureReflectionTargets(cam);
            Vector3 p = Transform.Position;
            Vector3 n = m_IsFlatMirror ? Vector3.Transform(new Vector3(0, 1, 0), Transform.Rotation) : Vector3.Normalize(p - eye);
            if (m_DisablePixelLights) QualitySettings.PixelLightCount = 0;
            CopyCameraSettings(cam, reflection);

            var plane = new Vector4(n, -Vector3.Dot(n, p) - m_ClipPlaneOffset);
            Matrix4x4 r = BuildReflectionMatrix(plane);
            Vector3 mirroredEye = Vector3.Transform(eye, r);
            reflection.WorldToCameraMatrix = PlanarReflection.ReflectedView(cam.WorldToCameraMatrix, r);
            Vector4 clip = ClipPlaneInCameraSpace(reflection, p, n, 1f);
            reflection.ProjectionMatrix = MakeObliqueProjection(cam.ProjectionMatrix, clip);
            reflection.CullingMask = m_ReflectLayers & ~(1 << UnreflectedLayer);
            reflection.TargetTexture = reflectionTexture;
            // The reflected view mirrors every triangle's winding.
            MeshRenderer.InvertCulling = true;
            reflection.Transform.Position = mirroredEye;
            Vector3 euler = EulerDegrees(cam.Transform.Rotation);
            reflection.Transform.Rotation = FromEulerDegrees(new Vector3(0, euler.Y, euler.Z));
            reflection.Render();

            if (material.HasProperty(ReflectionProperty)) material.SetTexture(ReflectionProperty, reflectionTexture);
        }
        finally
        {
            // Put everything back even when the render throws: a flag left set would switch every mirror off for good.
            if (reflection is { IsAlive: true }) reflection.Transform.Position = eye;
            MeshRenderer.InvertCulling = culling;
            if (m_DisablePixelLights) QualitySettings.PixelLightCount = pixelLights;
            isRendering = false;
        }
    }

    protected override void OnDisable()
    {
        if (reflectionTexture is { } t)
        {
            t.Release();
            reflectionTexture = null;
            reflectionTextureSize = 0;
        }
        foreach (Camera c in reflectionCameras.Values)
            if (c.IsAlive) SceneObject.DestroyImmediate(c.SceneObject);
        reflectionCameras.Clear();
    }

    /// <summary>The reflection camera of <paramref name="camera"/>, made when it has none (or it was destroyed); the texture
    /// is (re)made when missing or of another size than <see cref="m_TextureSize"/>.</summary>
    public Camera EnsureReflectionTargets(Camera camera)
    {
        if (reflectionTexture is null || reflectionTextureSize != m_TextureSize)
        {
            reflectionTexture?.Release();
            reflectionTexture = new RenderTexture(m_TextureSize, m_TextureSize, 16, "__MirrorReflection" + SceneObject.InstanceId) { IsPowerOfTwo = true };
            reflectionTextureSize = m_TextureSize;
        }
        if (reflectionCameras.TryGetValue(camera, out var existing) && existing.IsAlive && existing.SceneObject.IsAlive) return existing;

        var go = new SceneObject("Mirror Refl Camera id" + SceneObject.InstanceId + " for " + camera.SceneObject.InstanceId);
        var reflection = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        // It renders only when asked to, from the pass.
        reflection.Enabled = false;
        go.Transform.Position = Transform.Position;
        go.Transform.Rotation = Transform.Rotation;
        reflectionCameras[camera] = reflection;
        return reflection;
    }

    /// <summary>Makes <paramref name="dest"/> see as <paramref name="src"/> does: clearing, sky, clip distances, projection.</summary>
    public static void CopyCameraSettings(Camera src, Camera? dest)
    {
        if (dest is null) return;
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClearFlags.Skybox && dest.GetComponent<Skybox>() is { } sky)
        {
            if (src.GetComponent<Skybox>() is not { Material: { } m }) sky.Enabled = false;
            else
            {
                sky.Enabled = true;
                sky.Material = m;
            }
        }
        dest.FarClip = src.FarClip;
        dest.NearClip = src.NearClip;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>The reflection about the plane a·x + b·y + c·z + d = 0 (unit normal).</summary>
    public static Matrix4x4 BuildReflectionMatrix(Vector4 plane) => PlanarReflection.ReflectionMatrix(plane);

    /// <summary>The mirror's plane (pushed by <see cref="m_ClipPlaneOffset"/>) in the camera's space, facing along the normal times <paramref name="sideSign"/>.</summary>
    public Vector4 ClipPlaneInCameraSpace(Camera camera, Vector3 point, Vector3 normal, float sideSign) =>
        PlanarReflection.ClipPlaneInCameraSpace(camera.WorldToCameraMatrix, point, normal, sideSign, m_ClipPlaneOffset);

    /// <summary>The projection with its near plane on <paramref name="clipPlane"/> (camera space).</summary>
    public static Matrix4x4 MakeObliqueProjection(Matrix4x4 projection, Vector4 clipPlane) => PlanarReflection.ObliqueProjection(projection, clipPlane);

    // Degrees about x, y and z, applied z first, then x, then y (the order scene descriptions write "euler" in).
    static Vector3 EulerDegrees(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f)), y = MathF.Atan2(m.M31, m.M33), z = MathF.Atan2(m.M12, m.M22);
        return new Vector3(x, y, z) * (180f / MathF.PI);
    }

    static Quaternion FromEulerDegrees(Vector3 e)
    {
        Vector3 r = e * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
    }
}
