using System.Reflection;

namespace Host.Tests.Services.Ads;

/// <summary>Raises one of the glue's events as its main-thread handlers do, by the slot's name.</summary>
internal static class MaxManagerProbe
{
    public static void Raise(string slot, params object?[] args)
    {
        var field = typeof(MaxManager).GetField(slot, BindingFlags.NonPublic | BindingFlags.Static)!;
        (field.GetValue(null) as Delegate)?.DynamicInvoke(args);
    }
}
