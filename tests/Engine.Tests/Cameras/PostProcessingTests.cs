/*
 * Renders frames in a test engine and counts the faint black rectangles in the draw list, to tell
 * whether the edge darkening was drawn.
 */
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public sealed class PostProcessingTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Runs a new frame first, so the count reflects the current component state. The alpha bounds
    /// exclude fully transparent fills and solid black ones, and the white background fails the red
    /// test.
    /// </summary>
    private int DarkRects()
    {
        _test.Engine.RunFrame();
        int n = 0;
        foreach (ref readonly var c in _test.Engine.DrawList.Commands)
            if (c.Kind == DrawCommandKind.FillRect && c.Color.R == 0 && c.Color.A is > 0 and < 0.2f) n++;
        return n;
    }

    [Fact]
    public void An_enabled_post_processing_darkens_the_cameras_edges_and_a_disabled_one_draws_nothing()
    {
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.White;
        Assert.Equal(0, DarkRects());
        var post = obj.AddComponent<PostProcessing>();
        Assert.Equal(32, DarkRects());
        post.Enabled = false;
        Assert.Equal(0, DarkRects());
    }
}
