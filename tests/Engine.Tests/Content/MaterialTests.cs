/*
 * Checks that a material's texture property holds either an image or a render texture under one
 * name, and that setting one kind displaces the other.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class MaterialTests
{
    [Fact]
    public void A_texture_property_holds_an_image_or_a_render_texture_and_copies_keep_it()
    {
        var reflection = new RenderTexture(16, 16, name: "__MirrorReflection1");
        var image = new Texture(2, 2, "tile");
        var m = new Material("floor", Shader.Unresolved("Custom/Mirror"));
        m.SetTexture("_Ref", reflection);
        m.SetTexture("_MainTex", image);

        // Both kinds count as properties and share one list of names; the names are sorted here so
        // the check doesn't depend on their storage order.
        Assert.True(m.HasProperty("_Ref"));
        Assert.Equal(["_MainTex", "_Ref"], m.TextureNames.Order());
        Assert.Same(reflection, new Material(m).GetRenderTexture("_Ref"));
        // Asking for the wrong kind gives null rather than an exception, so a caller may need to
        // try both getters.
        Assert.Null(m.GetTexture("_Ref"));

        m.SetTexture("_Ref", image); // an image replaces the render texture, and back
        Assert.Equal((image, (RenderTexture?)null), (m.GetTexture("_Ref"), m.GetRenderTexture("_Ref")));
        m.SetTexture("_Ref", reflection);
        Assert.Equal(((Texture?)null, reflection), (m.GetTexture("_Ref"), m.GetRenderTexture("_Ref")));
    }
}
