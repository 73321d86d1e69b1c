namespace Scripting.Tests;

/// <summary>Bound with its script base two classes up, past the unbound <see cref="Pack{TMember}"/>.</summary>
[ScriptClass(Base = typeof(Animal))]
public sealed class Wolf : Pack<Dog>
{
    public int Fangs = 2;
}
