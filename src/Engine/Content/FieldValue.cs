using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

/// <summary>One field value of a description, read with the type the component expects; errors name the file and JSON path.</summary>
public readonly struct FieldValue
{
    private readonly JsonElement _e;
    private readonly Instantiation _context;

    internal FieldValue(JsonElement e, string at, Instantiation context)
    {
        _e = e;
        Path = at;
        _context = context;
    }

    /// <summary>The JSON path of the value in its file ("$.components[0].fields.speed").</summary>
    public string Path { get; }

    /// <summary>The description file.</summary>
    public string File => _context.File;

    public JsonElement Json => _e;
    public bool IsNull => _e.ValueKind == JsonValueKind.Null;

    public ContentException Error(string message) => new(File, $"{Path}: {message}");

    public float GetFloat() => _e.ValueKind == JsonValueKind.Number ? _e.GetSingle() : throw Error("expected a number");

    public int GetInt() => _e.ValueKind == JsonValueKind.Number && _e.TryGetInt32(out int i) ? i : throw Error("expected a whole number");

    public bool GetBool() => _e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error("expected true or false"),
    };

    public string GetString() => _e.ValueKind == JsonValueKind.String ? _e.GetString()! : throw Error("expected a string");

    public Vector2 GetVector2() { var v = Numbers(2, 2); return new(v[0], v[1]); }
    public Vector3 GetVector3() { var v = Numbers(3, 3); return new(v[0], v[1], v[2]); }
    public Vector4 GetVector4() { var v = Numbers(4, 4); return new(v[0], v[1], v[2], v[3]); }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color GetColor()
    {
        if (_e.ValueKind == JsonValueKind.String)
        {
            string s = _e.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
                return Color.FromRgba32(s.Length == 7 ? (x << 8) | 0xFF : x);
            throw Error("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        var v = Numbers(3, 4);
        return new(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>An enumeration member by name (exact) or by number.</summary>
    public TEnum GetEnum<TEnum>() where TEnum : struct, Enum
    {
        if (_e.ValueKind == JsonValueKind.String && System.Enum.TryParse<TEnum>(_e.GetString(), false, out var named) && System.Enum.IsDefined(named)) return named;
        if (_e.ValueKind == JsonValueKind.Number && _e.TryGetInt32(out int n)) return (TEnum)System.Enum.ToObject(typeof(TEnum), n);
        throw Error($"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
    }

    /// <summary>The object at {"path": "a/b"} below the description's root ("" is the root itself); null for JSON null.</summary>
    public SceneObject? GetObject()
    {
        if (IsNull) return null;
        if (_e.ValueKind != JsonValueKind.Object || !_e.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String)
            throw Error("expected an object reference {\"path\": \"...\"}");
        return _context.FindObject(p.GetString()!) ?? throw Error($"no object at path \"{p.GetString()}\"");
    }

    /// <summary>The component of type T on the object at {"path": ...}; null for JSON null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var o = GetObject();
        if (o is null) return null;
        return o.GetComponent<T>() ?? throw Error($"object \"{o.Name}\" has no {typeof(T).Name}");
    }

    /// <summary>The asset named by {"asset": "name"} (its bundle first, then the loaded bundles); null for JSON null.</summary>
    public T? GetAsset<T>() where T : class
    {
        if (IsNull) return null;
        if (_e.ValueKind != JsonValueKind.Object || !_e.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
            throw Error("expected an asset reference {\"asset\": \"...\"}");
        string name = a.GetString()!;
        return _context.FindAsset(name, typeof(T)) as T ?? throw Error($"missing asset \"{name}\" ({typeof(T).Name})");
    }

    public int Count => _e.ValueKind == JsonValueKind.Array ? _e.GetArrayLength() : throw Error("expected an array");

    public FieldValue this[int index] => new(_e[index], $"{Path}[{index}]", _context);

    /// <summary>A member of an object value, read with the same context (paths, assets).</summary>
    public FieldValue Member(string name) =>
        _e.ValueKind == JsonValueKind.Object && _e.TryGetProperty(name, out var m) ? new(m, $"{Path}.{name}", _context) : throw Error($"expected a member \"{name}\"");

    private float[] Numbers(int min, int max)
    {
        if (_e.ValueKind != JsonValueKind.Array || _e.GetArrayLength() < min || _e.GetArrayLength() > max)
            throw Error($"expected an array of {(min == max ? $"{min}" : $"{min} or {max}")} numbers");
        var r = new float[_e.GetArrayLength()];
        int i = 0;
        foreach (var x in _e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Error("expected numbers only");
            r[i++] = x.GetSingle();
        }
        return r;
    }
}
