using Engine;

/// <summary>On a camera: on a notched screen, sets the camera's vertical field of view.</summary>
public sealed class SafeAreaCameraHelper : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 90f;

    public Camera? targetCamera;

    protected override void OnCreate()
    {
        targetCamera = GetComponent<Camera>();
        if (targetCamera is not null && ScreenProfile.Instance.HasNotch()) targetCamera.FieldOfView = fieldOfView;
        else SceneObject.Destroy(this);
    }
}
