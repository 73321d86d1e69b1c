/// <summary>
/// The optional SDK components the consent bridge starts by class name, each with the start-up function that
/// class would offer as its static "Initialize". A build without run-time type lookup names them here.
/// </summary>
public static class SdkStartupRegistry
{
    private static readonly Dictionary<string, Action<object?[]>> Entries = new(StringComparer.Ordinal)
    {
        [nameof(ZelqaUtils)] = _ => ZelqaUtils.Initialize(),
    };

    /// <summary>The start-up function registered under <paramref name="className"/>, if any.</summary>
    public static Action<object?[]>? Find(string className) => Entries.TryGetValue(className, out var a) ? a : null;
}
