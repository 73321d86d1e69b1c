/*
 * Carries no script attribute, and its text form is fixed.
 */
namespace Scripting.Tests;

public sealed class Plain
{
    public override string ToString() => "plain";
}
