using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using LuaFramework;
using Qz;
using Scripting;

/// <summary>
/// The player's small persistent values: typed values stored as text under string keys in the preferences (no
/// prefix, no encryption), read back with a default; beside them two in-memory dictionaries that scripts fill,
/// the game-centre id of this run and a few script-only flags. Numbers and dates are written and read in the
/// invariant culture, so a comma-decimal locale neither corrupts them nor the comma-joined vectors.
/// </summary>
[ScriptClass]
public sealed class UserDataManager : InnerSingleton<UserDataManager>
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // JSON nulls are kept as null values.
    /// <summary>The user-data dictionary; absent until <see cref="Init"/> or <see cref="JsonConvertToDictionary"/>.</summary>
    public Dictionary<string, object>? userData;

    /// <summary>The logged-in user's information; scripts fill it, the host reads only "userId".</summary>
    public Dictionary<string, object> UserInfoData = new(StringComparer.Ordinal);

    public string gameCenterId = "";
    public bool LoadDataSucess;
    public bool InitedSucess;
    public bool UpLoadData;
    public static Action<bool>? LoadDataComplate;

    /// <summary>Creates an empty user-data dictionary when there is none.</summary>
    public new void Init() => userData ??= new Dictionary<string, object>(StringComparer.Ordinal);

    /// <summary>Replaces the user-data dictionary with the JSON object in <paramref name="json"/>.</summary>
    public void JsonConvertToDictionary(string? json)
    {
        userData ??= new Dictionary<string, object>(StringComparer.Ordinal);
        userData.Clear();
        if (string.IsNullOrEmpty(json))
        {
            userData = null;
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            userData = doc.RootElement.ValueKind == JsonValueKind.Object ? (Dictionary<string, object>)FromJson(doc.RootElement)! : null;
        }
        catch (JsonException e)
        {
            Debugger.LogError("[UserDataManager][JsonConvertToDictionary] json转换失败 : " + e.Message);
        }
    }

    private static object? FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object>(StringComparer.Ordinal), (d, p) => { d[p.Name] = FromJson(p.Value)!; return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    public void OnLoadFinish() { }

    public void OnLoadClear() { }

    // ---- writers ----

    /// <summary>Stores the text (absent as empty) and mirrors it into the user-data dictionary when there is one.</summary>
    public void SetString(string key, string? value, bool storageLocal = false, bool needRecordLock = true)
    {
        var text = value ?? "";
        Preferences.SetString(key, text);
        if (userData is { } d) d[key] = text;
    }

    public void SetInt(string key, int value, bool storageLocal = false) => SetString(key, value.ToString(Inv));

    public void SetLong(string key, long value, bool storageLocal = false) => SetString(key, value.ToString(Inv));

    public void SetFloat(string key, float value, bool storageLocal = false) => SetString(key, FloatText(value));

    public void SetBoolean(string key, bool value, bool storageLocal = false) => SetString(key, value ? "True" : "False");

    /// <summary>Stores year, month, day, hour, minute and second joined by ",", without a time zone.</summary>
    [ScriptIgnore]
    public void SetDateTime(string key, DateTime value, bool storageLocal = false) =>
        SetString(key, string.Format(Inv, "{0},{1},{2},{3},{4},{5}", value.Year, value.Month, value.Day, value.Hour, value.Minute, value.Second));

    /// <summary>Scripts have no date-time class: they give a time as <c>os.time()</c> seconds, read as local time.</summary>
    [ScriptName("SetDateTime")]
    public void SetDateTimeSeconds(string key, double osTime, bool storageLocal = false) =>
        SetDateTime(key, DateTimeOffset.FromUnixTimeSeconds((long)Math.Floor(osTime)).LocalDateTime, storageLocal);

    public void SetVector(string key, Vector4 value, bool storageLocal = false) =>
        SetString(key, string.Join(",", FloatText(value.X), FloatText(value.Y), FloatText(value.Z), FloatText(value.W)));

    /// <summary>Stores the value's name in its enumeration; a value without a name is stored as its number.</summary>
    public void SetEnum(string key, Type enumType, object value, bool storageLocal = false)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        var number = Convert.ChangeType(value, Enum.GetUnderlyingType(enumType), Inv);
        var name = Enum.GetName(enumType, Enum.ToObject(enumType, number!));
        SetString(key, name ?? Convert.ToString(number, Inv));
    }

    // ---- readers ----

    public string GetString(string key, string defaultValue = "", bool OnlyLoadLocal = false) =>
        Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue) : defaultValue;

    public int GetInt(string key, int defaultValue = 0, bool OnlyLoadLocal = false)
    {
        var text = Candidate(key, defaultValue.ToString(Inv));
        if (text.Length == 0) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, Inv, out var v) ? v : 0;
    }

    public long Getlong(string key, long defaultValue = 0, bool OnlyLoadLocal = false)
    {
        var text = Candidate(key, defaultValue.ToString(Inv));
        if (text.Length == 0) return defaultValue;
        return long.TryParse(text, NumberStyles.Integer, Inv, out var v) ? v : 0;
    }

    public float GetFloat(string key, float defaultValue = 0, bool OnlyLoadLocal = false)
    {
        var text = Candidate(key, FloatText(defaultValue));
        if (text.Length == 0) return defaultValue;
        return float.TryParse(text, NumberStyles.Float, Inv, out var v) ? v : 0;
    }

    public bool GetBoolean(string key, bool defaultValue = false, bool OnlyLoadLocal = false) =>
        Preferences.HasKey(key) && bool.TryParse(Preferences.GetString(key), out var v) ? v : defaultValue;

    /// <summary>The stored date and time; the default for an absent key or a text that is not six integers of a valid date.</summary>
    [ScriptIgnore]
    public DateTime? GetDateTime(string key, DateTime? defaultValue = null, bool OnlyLoadLocal = false)
    {
        if (!Preferences.HasKey(key)) return defaultValue;
        var parts = Preferences.GetString(key).Split(',');
        if (parts.Length != 6) return defaultValue;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, Inv, out n[i])) return defaultValue;
        try { return new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Local); }
        catch (ArgumentOutOfRangeException) { return defaultValue; }
    }

    /// <summary>The stored date and time as <c>os.time()</c> seconds (local time), or nil.</summary>
    [ScriptName("GetDateTime")]
    public object? GetDateTimeSeconds(string key) =>
        GetDateTime(key) is { } t ? (double)new DateTimeOffset(t).ToUnixTimeSeconds() : null;

    /// <summary>The stored four floats; the default for an absent key or empty text; a bad text fails naming the key.</summary>
    public Vector4 GetVecter(string key, Vector4 defultValue, bool OnlyLoadLocal = false)
    {
        var text = Preferences.HasKey(key) ? Preferences.GetString(key) : "";
        if (text.Length == 0) return defultValue;
        var parts = text.Split(',');
        if (parts.Length < 4) throw new FormatException($"UserDataManager.GetVecter: \"{key}\" holds \"{text}\", not four numbers");
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out v[i]))
                throw new FormatException($"UserDataManager.GetVecter: \"{key}\" holds \"{text}\", whose part {i + 1} is not a number");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>The named value stored under the key, else the default (also for a stored number).</summary>
    [ScriptIgnore]
    public T GetEnum<T>(string key, T defult, bool OnlyLoadLocal = false) where T : struct, Enum
    {
        var text = Preferences.HasKey(key) ? Preferences.GetString(key) : defult.ToString();
        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<T>(text) : defult;
    }

    public bool HasKey(string key, bool OnlyLocation = false) => Preferences.HasKey(key);

    public bool HasKeyFromLocaltion(string key) => Preferences.HasKey(key);

    /// <summary>The logged-in user's id, else the stored "Harrowfen_UserId", else empty.</summary>
    public string GetUserId()
    {
        if (UserInfoData.TryGetValue("userId", out var id) && Convert.ToString(id, Inv) is { Length: > 0 } text) return text;
        return Preferences.HasKey("Harrowfen_UserId") ? Preferences.GetString("Harrowfen_UserId") : "";
    }

    public Dictionary<string, object> GetUserLoginInfo() => UserInfoData;

    public string GetGameCenterId() => gameCenterId;

    public void SetGameCenterId(string gcId) => gameCenterId = gcId;

    /// <summary>With a double quote anywhere, drops the first and last characters; otherwise returns the value.</summary>
    public string RemoveQuotes(string value)
    {
        if (string.IsNullOrEmpty(value) || !value.Contains('"')) return value;
        return value.Length <= 2 ? "" : value[1..^1];
    }

    private static string Candidate(string key, string defaultText) => Preferences.HasKey(key) ? Preferences.GetString(key) : defaultText;

    // Seven significant digits, "." as the decimal point.
    private static string FloatText(float f) => f.ToString("G7", Inv);
}
