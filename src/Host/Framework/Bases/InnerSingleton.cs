/// <summary>A lazily created, process-wide plain object of type T.</summary>
public class InnerSingleton<T> where T : InnerSingleton<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new T();
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>Runs once, right after the instance is created.</summary>
    protected virtual void Init() { }

    /// <summary>Forgets the instance so that tests start from a fresh process state.</summary>
    internal static void ResetForTests() => instance = null;
}
