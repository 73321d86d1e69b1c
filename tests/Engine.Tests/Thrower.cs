/*
 * Throws from its update hook, giving tests a behaviour that fails.
 */
namespace Engine.Tests;

public sealed class Thrower : Behaviour
{
    protected override void OnUpdate() => throw new InvalidOperationException("boom");
}
