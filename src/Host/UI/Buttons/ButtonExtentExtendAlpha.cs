using Engine.UI;
using Scripting;

/// <summary>A second class with the fields and behaviour of <see cref="ButtonExtent"/>; its start does nothing.</summary>
[ScriptClass(Base = typeof(Engine.Behaviour))]
public class ButtonExtentExtendAlpha : ButtonExtentBase<ButtonExtentExtendAlpha.ButtonClickedEvent>
{
    /// <summary>The parameterless event raised by the check (listeners from the design and from code).</summary>
    [ScriptClass(Module = "ButtonExtentExtendAlpha", WrapName = "ButtonExtentExtendAlphaButtonClickedEventWrap")]
    public class ButtonClickedEvent : UIEvent;

    protected override void OnStart() { }
}
