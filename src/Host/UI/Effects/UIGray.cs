using Engine;
using Engine.Content;
using Engine.UI;

/// <summary>Greys a UI graphic out through the content's "Custom/UI-Gray" shader and puts an authored material back.
/// Both operations are bound to UI or animation events in the designs.</summary>
public sealed class UIGray : Behaviour
{
    /// <summary>The shader the grey material is made from; it belongs to the content.</summary>
    public const string GrayShaderName = "Custom/UI-Gray";

    public Graphic? m_target;
    public Material? m_grayMat;
    public Material? m_defalutMat;

    public void SetUIGray()
    {
        if (m_target is null) return;
        // Without the shader the graphic falls back to the default UI material.
        m_target.Material = GetGrayMaterial()!;
        m_target.SetMaterialDirty();
    }

    public void Recovery()
    {
        if (m_target is null) return;
        m_target.Material = m_defalutMat!;
    }

    /// <summary>The grey material, made once from the shader; none when the shader is missing.</summary>
    public Material? GetGrayMaterial()
    {
        if (m_grayMat is not null) return m_grayMat;
        var shader = Shader.Find(GrayShaderName);
        if (shader is null)
        {
            Log.Info("null");
            return null;
        }
        m_grayMat = new Material(shader);
        return m_grayMat;
    }
}
