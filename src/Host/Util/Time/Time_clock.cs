using System.Numerics;
using Engine;

/// <summary>Turns the hands of an analogue clock face to the device's local time, about the axis facing the viewer.</summary>
public class Time_clock : Behaviour
{
    /// <summary>The second hand.</summary>
    public SceneObject? miao;

    /// <summary>The minute hand.</summary>
    public SceneObject? fen;

    /// <summary>The hour hand.</summary>
    public SceneObject? shi;

    private int hour, minute, second;

    protected override void OnUpdate()
    {
        var now = Qz.TimeUtils.GetLocalDateTime();
        hour = now.Hour;
        minute = now.Minute;
        second = now.Second;
        Turn(miao, -6 * second);
        Turn(fen, -6 * minute);
        // Whole degrees for the hour hand, one every two minutes; the hour is not reduced modulo 12.
        Turn(shi, -(30 * hour + 6 * minute / 12));
    }

    private static void Turn(SceneObject? hand, int degrees)
    {
        if (hand is not { IsAlive: true }) return;
        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
