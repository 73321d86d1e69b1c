using System.Numerics;
using Engine;

/// <summary>Turns its object towards the camera each time it is about to be drawn: fully, or about the vertical axis.</summary>
public sealed class Billboard : Behaviour, IAboutToBeDrawn
{
    public bool LockYAxis;
    public Camera? OverrideTargetCamera;

    public void OnAboutToBeDrawn()
    {
        var c = OverrideTargetCamera is { IsAlive: true } o ? o : Camera.Main;
        if (c is null) return;
        if (LockYAxis)
        {
            var d = c.Transform.Position - Transform.Position;
            var away = new Vector3(-d.X, 0, -d.Z);
            // A camera straight above gives no horizontal direction: keep the rotation rather than make a NaN one.
            if (away.LengthSquared() < 1e-12f) return;
            Transform.Rotation = LookRotation.Of(Vector3.Normalize(away), new Vector3(0, 1, 0));
        }
        else
        {
            var q = c.Transform.Rotation;
            Transform.Rotation = LookRotation.Of(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(new Vector3(0, 1, 0), q));
        }
    }
}
