namespace Engine.Rendering;

/// <summary>The drawing effects the backends know; a shader asset picks one of them.</summary>
public enum ShaderEffect
{
    /// <summary>Colours as they are, multiplied by the tint.</summary>
    Default,
    /// <summary>Luminance of the tinted colour in every channel, alpha kept.</summary>
    Greyscale,
    /// <summary>A render texture looked up at the screen position of each pixel (reflections).</summary>
    ScreenProjected,
}
