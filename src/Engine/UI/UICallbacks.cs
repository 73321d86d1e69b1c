namespace Engine.UI;

/// <summary>Called once per frame before the canvases are laid out and drawn.</summary>
public delegate void WillRenderCanvases();

/// <summary>Checks one typed character of an input field: returns the character to insert, or '\0' for none.</summary>
public delegate char OnValidateInput(string text, int charIndex, char addedChar);
