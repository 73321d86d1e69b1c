/*
 * Registers the description fields of the drag and pinch recognisers with ComponentRegistry; as a
 * module initializer, Register is called by the runtime, not by engine code.
 */
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Gestures;

/// <summary>The fields descriptions may set on the gesture recognisers.</summary>
internal static class GestureDescriptions
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // A null name falls back to the property's own default, "OnDrag".
        ComponentRegistry.Register<DragRecognizer>()
            .String("messageName", (c, v) => c.MessageName = v ?? "OnDrag").Float("moveTolerance", (c, v) => c.MoveTolerance = v);
        ComponentRegistry.Register<PinchRecognizer>()
            .String("messageName", (c, v) => c.MessageName = v ?? "OnPinch").Float("pixelsPerNotch", (c, v) => c.PixelsPerNotch = v);
    }
}
