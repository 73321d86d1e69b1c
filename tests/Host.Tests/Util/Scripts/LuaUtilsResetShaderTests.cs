/*
 * Checks that LuaUtils.ResetShader, called from Lua, looks up shaders again for the renderers
 * below an object but not for the object itself. Materials are created with an unresolved shader
 * before the shader bundles are loaded, so a shader that is resolved at the end was rebound by the
 * call.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Host.Tests.Binding;

namespace Host.Tests.ScriptUtilities;

public sealed class LuaUtilsResetShaderTests
{
    [Fact]
    public void ResetShader_rebinds_the_shared_materials_of_every_descendant_and_leaves_the_object_and_a_childless_one_alone()
    {
        using var s = new BindingScope();
        // Gives each renderer a material of its own; with one shared material, rebinding a child's
        // would also change the root's and hide the difference.
        Material Stale() => new("m", Shader.Unresolved("Custom/UI-Gray"));
        var root = new SceneObject("root");
        var own = root.AddComponent<MeshRenderer>();
        own.SharedMaterial = Stale();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childRenderer = child.AddComponent<MeshRenderer>();
        childRenderer.SharedMaterial = Stale();
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var deep = grandchild.AddComponent<SpriteRenderer>();
        deep.SharedMaterial = Stale();
        var other = new SceneObject("other");
        var otherRenderer = other.AddComponent<MeshRenderer>();
        otherRenderer.SharedMaterial = Stale();
        // Loading comes after the materials exist, so they are still unresolved when the script
        // runs.
        ShaderBundles.Load();
        s.State.DoString("LuaUtils.ResetShader(Engine.SceneObject.Find('root')); LuaUtils.ResetShader(Engine.SceneObject.Find('other')); LuaUtils.ResetShader(nil)");

        Assert.Equal((false, true, true, false),
            (own.SharedMaterial.Shader.IsResolved, childRenderer.SharedMaterial.Shader.IsResolved, deep.SharedMaterial.Shader.IsResolved, otherRenderer.SharedMaterial.Shader.IsResolved));
        Assert.Equal(ShaderEffect.Greyscale, deep.SharedMaterial.Shader.Effect);
    }
}
