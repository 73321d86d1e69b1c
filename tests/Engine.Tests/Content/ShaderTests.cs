/*
 * Checks how shaders are found by name, how materials hold them, and which shader descriptions the
 * content tool refuses. Content builds a shader and two materials into bundles, and the first two
 * tests open these in a headless engine, since Shader.Find sees a bundled shader only while its
 * bundle is loaded. The packaged test looks files up under BuiltinAssets.Root instead, and the
 * last one needs only the builder.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class ShaderTests
{
    /// <summary>
    /// The asset name comes from the file, "UI-Gray", and differs from the declared name
    /// "Custom/UI-Gray", so the tests can tell which one a lookup uses. The second material names a
    /// shader that none of these sources declares.
    /// </summary>
    private static BuiltContent Content() => new(t =>
    {
        t.File("src/shaders/UI-Gray.shader.json", """{"name":"Custom/UI-Gray","effect":"greyscale"}""");
        t.File("src/Dim.mat.json", """{"shader":"Custom/UI-Gray"}""");
        t.File("src/Lost.mat.json", """{"shader":"Custom/Nothing"}""");
    });

    [Fact]
    public void Find_answers_shaders_of_loaded_bundles_by_their_declared_name_and_null_otherwise()
    {
        using var content = Content();
        using var engine = Engines.Headless();
        Assert.Null(Shader.Find("Custom/UI-Gray")); // not loaded yet

        var bundle = Bundle.Open(content.PathOf("ui-gray"));
        var grey = Shader.Find("Custom/UI-Gray")!;
        Assert.Equal((ShaderEffect.Greyscale, true), (grey.Effect, grey.IsResolved));
        Assert.Same(grey, Shader.Find("Custom/UI-Gray"));
        Assert.Null(Shader.Find("UI-Gray")); // the asset name is not the shader's name
        // Names are matched case-sensitively.
        Assert.Null(Shader.Find("custom/ui-gray"));
        Assert.Null(Shader.Find(""));

        // Unloading the bundle with its assets also takes the shader out of later lookups.
        bundle.Unload(true);
        Assert.Null(Shader.Find("Custom/UI-Gray"));
    }

    [Fact]
    public void Materials_hold_the_found_shader_or_an_unresolved_one_that_draws_as_the_default()
    {
        using var content = Content();
        using var engine = Engines.Headless();
        // Opened before the materials so that the shader "Dim" names is available when it loads;
        // "Lost" loads as well, but keeps an unresolved shader with its name and the default
        // effect.
        var shaders = Bundle.Open(content.PathOf("ui-gray"));
        var dim = Bundle.Open(content.PathOf("dim")).LoadAsset<Material>("Dim")!;
        var lost = Bundle.Open(content.PathOf("lost")).LoadAsset<Material>("Lost")!;

        Assert.Same(shaders.LoadAsset<Shader>("UI-Gray"), dim.Shader);
        Assert.Equal(("Custom/Nothing", false, ShaderEffect.Default), (lost.Shader.Name, lost.Shader.IsResolved, lost.Shader.Effect));
        Assert.Same(dim.Shader, new Material(dim).Shader);
        Assert.Equal(ShaderEffect.Greyscale, new Material("m", "Custom/UI-Gray").Shader.Effect);

        dim.Shader = null!; // keeps the name, loses the effect
        Assert.Equal(("Custom/UI-Gray", false), (dim.Shader.Name, dim.Shader.IsResolved));
    }

    [Fact]
    public void Packaged_shaders_are_found_by_their_path_when_it_is_their_declared_name()
    {
        using var t = new TempFolder();
        t.File("Packaged/Grey.shader.json", """{"name":"Packaged/Grey","effect":"greyscale"}""");
        t.File("Packaged/Misnamed.shader.json", """{"name":"Custom/Other"}""");
        // The root is static and shared, so it is saved here and put back in the finally block
        // even when an assertion fails.
        string before = BuiltinAssets.Root;
        try
        {
            BuiltinAssets.Root = t.Path;
            Assert.Equal(ShaderEffect.Greyscale, Shader.Find("Packaged/Grey")!.Effect);
            Assert.Null(Shader.Find("Packaged/Misnamed")); // a file whose declared name differs is not that shader
            // A name that climbs out of its folder gives null, like any other name that isn't
            // found.
            Assert.Null(Shader.Find("../Packaged/Grey"));
        }
        finally { BuiltinAssets.Root = before; }
    }

    public sealed record BadShader(string Json, string Message);

    /// <summary>
    /// The start of each message is a JSON path: "$" is the whole document, used when the name is
    /// missing or the top level isn't an object, and "$.effect" is the offending key.
    /// </summary>
    public static TheoryData<BadShader> BadShaders => new()
    {
        new("""{"effect":"greyscale"}""", "$: missing \"name\""),
        new("""{"name":"A","effect":"sepia"}""", "$.effect: unknown effect \"sepia\""),
        new("""["A"]""", "$: expected an object"),
    };

    [Theory, MemberData(nameof(BadShaders))]
    public void The_content_tool_refuses_a_shader_without_a_name_or_with_an_unknown_effect(BadShader row)
    {
        using var t = new TempFolder();
        t.File("src/Bad.shader.json", row.Json);
        // The build as a whole throws; the message must name the source file as well as the place
        // inside it.
        var e = Assert.Throws<ContentBuilder.BuildException>(() =>
            ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { Source = Path.Combine(t.Path, "src"), Out = Path.Combine(t.Path, "out") }));
        Assert.Contains("Bad.shader.json", e.Message);
        Assert.Contains(row.Message, e.Message);
    }
}
