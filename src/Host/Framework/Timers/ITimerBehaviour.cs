namespace LuaFramework;

/// <summary>A target of <see cref="TimerManager"/>, called once per tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
