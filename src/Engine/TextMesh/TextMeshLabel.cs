using Engine.UI;

namespace Engine.TextMesh;

/// <summary>The text-mesh package's UI label: to layout, drawing and colour it is a UI text like any other.</summary>
public class TextMeshLabel : Text;
