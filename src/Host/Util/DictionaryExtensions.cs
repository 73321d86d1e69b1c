/// <summary>Insertion helpers for dictionaries (a <see cref="Dictionary{TKey,TValue}"/>'s own TryAdd, of the same meaning, wins at call sites).</summary>
public static class DictionaryExtensions
{
    /// <summary>Adds the pair unless the key is present; true when it was added.</summary>
    public static bool TryAdd<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        if (dictionary.ContainsKey(key)) return false;
        dictionary.Add(key, value);
        return true;
    }

    /// <summary>Stores the value under the key, replacing an earlier one; always true.</summary>
    public static bool AddOrReplace<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        dictionary[key] = value;
        return true;
    }
}
