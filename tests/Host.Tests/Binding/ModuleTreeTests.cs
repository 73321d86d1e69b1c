/*
 * Evaluates Lua expressions in a bare binding scope, without booting the framework, to pin where
 * types, enums, delegates and functions sit in the script module tree. Each row of Reads is one
 * expression with its expected result, and the theory runs it in a new state beside one scene
 * object named hero. Several rows also exercise a member briefly, so that a binding that exists
 * but does not work fails too.
 */
using Engine;

namespace Host.Tests.Binding;

public class ModuleTreeTests
{
    /// <summary>
    /// The MeshRenderer row uses rawget to show that a preloaded module stays out of the Engine
    /// table until something asks for it, while the require row shows that both routes give the
    /// same table. In the DateTime row, adding 1.5 s gives 500 milliseconds and subtracting 86400 s
    /// turns 29 February into day 28, so the sum is 528. CompareDataTime is strict: equal times
    /// give false, one second later gives true.
    /// </summary>
    public static TheoryData<string, object> Reads => new()
    {
        { "return Engine.SceneObject.Find('hero').Name", "hero" },
        { "return Engine.SceneObject.Find('hero').Transform ~= nil", true },
        { "return Engine.Time.FrameCount", 0.0 },
        { "return tostring(Engine.Key.Escape)", "Escape" },
        { "return Engine.UI.Button ~= nil and Engine.UI.CanvasScaler.ScreenMatchMode ~= nil", true },
        { "return type(Engine.Camera.CameraCallback)", "function" },
        { "return type(LuaFramework.LuaBehaviour.LuaButtonAction)", "function" },
        { "return type(Engine.Tweening.Core.TweenSetter_RectOffset)", "function" },
        { "return type(Gesture.EventHandler) == 'function' and type(GestureRecognizer) == 'nil'", true },
        { "return type(_G['GestureRecognizer<DragGesture>'].GestureEventHandler)", "function" },
        { "Qz.Utils.DebugLog('x'); Qz.Utils.DebugWarning(nil); return type(Qz.Utils.DebugErrorFormat)", "function" },
        { "return package.preload['Engine.Rigidbody'] ~= nil and Engine.Navigation.NavigationAgent ~= nil and Engine.Navigation.NavigationObstacle ~= nil", true },
        { "return type(Qz.EventManager.Invoke) == 'function' and type(Qz.DeviceHelper.IsArm64) == 'function' and PlatformDefine.BUILD_ANDROID", true },
        { "return rawget(Engine, 'MeshRenderer') == nil and package.preload['Engine.MeshRenderer'] ~= nil", true },
        { "local t = System.DateTime.New(2024, 2, 29, 12, 0, 0); return LuaUtils.AddSeconds(t, 1.5).Millisecond + LuaUtils.AddSeconds(t, -86400).Day", 528.0 },
        { "local t = System.DateTime.New(2024, 2, 29); return tostring(LuaUtils.CompareDataTime(t, t)) .. tostring(LuaUtils.CompareDataTime(LuaUtils.AddSeconds(t, 1), t))", "falsetrue" },
        { "return Engine.Shader.Find('Custom/NoSuchShader') == nil and type(Engine.Shader.Find) == 'function'", true },
        { "return type(HomeBuild.Init) .. type(LevelItem) .. type(DragRecognizer) .. type(PinchRecognizer)", "functiontabletabletable" },
        { "return Engine.Animator ~= nil and Engine.ParticleSystem ~= nil and Engine.Collision ~= nil and Engine.Tilemaps.Tilemap ~= nil", true },
        { "local cb = Engine.SceneObject.Find('hero'):AddComponent(typeof(ParticleSystemCallBack)); local n = 0; cb.OnParticleSystemStoppedAction = function() n = n + 1 end; cb:OnParticleSystemStopped(); cb:OnParticleSystemStopped(); return n", 1.0 },
        { "return require('Engine.Rigidbody') == Engine.Rigidbody and require('Engine.Animation') ~= nil and require('Engine.AnimationClip') ~= nil", true },
    };

    [Theory, MemberData(nameof(Reads))]
    public void Scripts_find_the_tree_where_it_is_documented(string code, object expected)
    {
        using var s = new BindingScope();
        // Constructing the object is enough to make SceneObject.Find see it, so the reference is
        // dropped; it must exist before the snippet runs.
        _ = new SceneObject("hero");
        Assert.Equal(expected, s.State.DoString<object>(code));
    }
}
