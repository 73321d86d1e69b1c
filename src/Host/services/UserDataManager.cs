using Engine;

/// <summary>
/// The typed key-value store of the user's data over the player preferences. Only the text operations exist so
/// far; the in-memory user-data dictionary is held once the account services load it.
/// </summary>
public class UserDataManager : InnerSingleton<UserDataManager>
{
    /// <summary>The user's data in memory, when loaded; written through by <see cref="SetString"/>.</summary>
    internal Dictionary<string, string>? userData;

    /// <summary>Stores the value (absent as the empty text) under the key, and in the in-memory data when held.</summary>
    public void SetString(string key, string? value, bool storageLocal, bool needRecordLock)
    {
        var text = value ?? string.Empty;
        Preferences.SetString(key, text);
        if (userData != null) userData[key] = text;
    }

    /// <summary>The stored text of the key, or the default when the key is not stored.</summary>
    public string GetString(string key, string defaultValue, bool OnlyLoadLocal) =>
        Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue) : defaultValue;
}
