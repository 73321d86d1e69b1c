/*
 * Offers scripts a static class with a pure function and a fixed property.
 */
namespace Scripting.Tests;

[ScriptClass]
public static class MathLib
{
    public static double Half(double x) => x / 2;
    public static string Version => "1.0";
}
