using Engine.UI;
using Scripting;

/// <summary>A button that tells a hold or a vertical drag from a mainly sideways movement.</summary>
[ScriptClass(Base = typeof(Engine.Behaviour))]
public class ButtonExtent : ButtonExtentBase<ButtonExtent.ButtonClickedEvent>
{
    /// <summary>The parameterless event raised by the check (listeners from the design and from code).</summary>
    [ScriptClass(Module = "ButtonExtent", WrapName = "ButtonExtentButtonClickedEventWrap")]
    public class ButtonClickedEvent : UIEvent;
}
