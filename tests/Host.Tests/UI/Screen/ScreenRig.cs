using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

/// <summary>A headless engine posing as one device: its model, notch and screen size, with a fresh screen profile.</summary>
public sealed class ScreenRig : IDisposable
{
    public ScreenRig(int width = 1080, int height = 1920, string model = "Desktop", bool notch = false)
    {
        Rig.Engine.SetScreenSize(width, height);
        Device.Override(new DeviceProfile { Model = model, HasNotch = notch });
        ScreenProfile.Reset();
        CNChannelTools.ResetForTests();
    }

    public EngineRig Rig { get; } = new();

    public void Dispose()
    {
        Rig.Dispose();
        ScreenProfile.Reset();
        CNChannelTools.ResetForTests();
    }
}
