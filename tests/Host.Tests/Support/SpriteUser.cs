using Engine;
using Engine.Content;

namespace Host.Tests.Resources;

/// <summary>A component that fixture prefabs name, so that a prefab can depend on an image of another bundle.</summary>
public sealed class SpriteUser : Behaviour
{
    public Sprite? Sprite;
}
