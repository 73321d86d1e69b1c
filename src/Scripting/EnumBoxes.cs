/*
 * Keeps one shared object per enum type and numeric value, so boxing the same value again gives
 * the same reference. The generic class turns a T into 64 bits without boxing, and the non-generic
 * one looks those bits up with the type. Both routes must derive equal bits for a value, or it
 * would get two boxes.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>One shared box per enumeration value, so an enum pushed twice is the same script value.</summary>
internal static class EnumBoxes
{
    private static readonly ConcurrentDictionary<(Type, long), object> Boxes = new();

    public static object Box(Enum e) => Get(e.GetType(), Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture), e);

    internal static object Get(Type type, long bits, object? box)
    {
        if (Boxes.TryGetValue((type, bits), out var existing)) return existing;
        box ??= Enum.ToObject(type, bits);
        // When two threads miss together, GetOrAdd hands both the box stored first.
        return Boxes.GetOrAdd((type, bits), box);
    }
}

internal static class EnumBoxes<T> where T : struct, Enum
{
    public static object Box(T value) => EnumBoxes.Get(typeof(T), ToInt64(value), null);

    /// <summary>
    /// Widening follows the underlying type, as Convert.ToInt64 does: 0xFF gives -1 for sbyte but
    /// 255 for byte.
    /// </summary>
    public static long ToInt64(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => typeof(T).GetEnumUnderlyingType() == typeof(sbyte) ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
        2 => typeof(T).GetEnumUnderlyingType() == typeof(short) ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
        4 => typeof(T).GetEnumUnderlyingType() == typeof(int) ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    public static T FromInt64(long bits)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)bits; return Unsafe.As<byte, T>(ref b); }
            case 2: { ushort s = (ushort)bits; return Unsafe.As<ushort, T>(ref s); }
            case 4: { uint i = (uint)bits; return Unsafe.As<uint, T>(ref i); }
            default: return Unsafe.As<long, T>(ref bits);
        }
    }
}
