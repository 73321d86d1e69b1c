/*
 * Moves values between C# and a Lua stack for bound functions and host calls. Push overloads and
 * PushVariant choose a Lua form by static or run-time type, while the Check methods and Read go
 * the other way and throw on a mismatch. The Is methods answer the same questions without
 * throwing, so overloads can be told apart first. Host objects cross as userdata that ObjectAt
 * resolves through the handle table of the state that made them. A bound function catches what the
 * reads throw and passes it to Raise, whose return value it must hand back.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Typed pushes and strict reads on a Lua stack. Bindings (generated or written by hand) and host calls use
/// these; none of them raises a Lua error. Reads of the wrong script type throw <see cref="ScriptArgumentException"/>.
/// </summary>
public static unsafe class ScriptStack
{
    /// <summary>
    /// No byte order mark, and no exception on malformed text: a lone surrogate or an invalid byte
    /// sequence turns into U+FFFD. Binary data therefore has to go through PushBytes and CheckBytes
    /// to survive.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    // ---------------- pushes ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNil(nint L) => Lua.lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, bool v) => Lua.lua_pushboolean(L, v ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, double v) => Lua.lua_pushnumber(L, v);
    /// <summary>
    /// Widening is exact but shows the float's real value: 0.1f arrives in the script as
    /// 0.10000000149011612.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, float v) => Lua.lua_pushnumber(L, v);
    /// <summary>
    /// A double holds each 32-bit or smaller integer exactly, so these types can cross as plain
    /// numbers; 64-bit ones cannot beyond 2^53.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, int v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, uint v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, short v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, ushort v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, byte v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, sbyte v) => Lua.lua_pushnumber(L, v);
    /// <summary>
    /// A char crosses as its code, so 'A' becomes 65 and not the string "A". CheckChar is the
    /// matching read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(nint L, char v) => Lua.lua_pushnumber(L, v);
    /// <summary>64-bit integers cross as the runtime's int64 value (exact, with arithmetic and comparison).</summary>
    public static void Push(nint L, long v) => Lua.gh_push_int64(L, v);
    public static void Push(nint L, ulong v) => Lua.gh_push_uint64(L, v);

    /// <summary>Pushes a string as UTF-8 (null as nil); embedded NUL characters survive.</summary>
    public static void Push(nint L, string? s)
    {
        if (s is null) { Lua.lua_pushnil(L); return; }
        PushChars(L, s.AsSpan());
    }

    public static void PushChars(nint L, ReadOnlySpan<char> s)
    {
        // The bound is worst case, three bytes for each char plus three: 169 chars give 510 and
        // stay on the stack, 170 give 513 and take a rented buffer. This avoids a first pass to
        // count the bytes.
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Utf8.GetBytes(s, new Span<byte>(buf, max));
            Lua.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // The rented array may be longer than asked for and holds old data, so only the n
            // bytes written are pushed. Lua copies them, which lets the buffer go back to the pool
            // right after.
            int n = Utf8.GetBytes(s, rented);
            fixed (byte* p = rented) Lua.lua_pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Byte arrays cross as binary-safe Lua strings (null as nil).</summary>
    public static void Push(nint L, byte[]? bytes)
    {
        if (bytes is null) { Lua.lua_pushnil(L); return; }
        PushBytes(L, bytes);
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // The length is explicit, so zero bytes inside the data are kept. An empty span pins as a
        // null pointer with length 0.
        fixed (byte* p = bytes) Lua.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// The second argument is the kind: 0 Vector2, 1 Vector3, 2 Vector4, 3 Quaternion, 4 Color, 5
    /// Rect. The same numbers are used by the Is tests, the Check reads and the switch in
    /// ReadVariant, so they must change together. Components a kind lacks are passed as 0.
    /// </summary>
    public static void Push(nint L, Vector2 v) => Lua.gh_pushvec(L, 0, v.X, v.Y, 0, 0);
    public static void Push(nint L, Vector3 v) => Lua.gh_pushvec(L, 1, v.X, v.Y, v.Z, 0);
    public static void Push(nint L, Vector4 v) => Lua.gh_pushvec(L, 2, v.X, v.Y, v.Z, v.W);
    public static void Push(nint L, Quaternion q) => Lua.gh_pushvec(L, 3, q.X, q.Y, q.Z, q.W);
    public static void Push(nint L, Color c) => Lua.gh_pushvec(L, 4, c.R, c.G, c.B, c.A);
    public static void Push(nint L, Rect r) => Lua.gh_pushvec(L, 5, r.X, r.Y, r.Width, r.Height);

    public static void Push(nint L, ScriptReference? r)
    {
        if (r is null) { Lua.lua_pushnil(L); return; }
        r.PushTo(L);
    }

    /// <summary>Pushes a host object as its userdata: the same object always as the same userdata.</summary>
    public static void PushObject(nint L, object? o)
    {
        if (o is null) { Lua.lua_pushnil(L); return; }
        ScriptState.From(L).PushHostObject(L, o);
    }

    /// <summary>Pushes an enumeration value boxed (one box per value, so it has identity in scripts).</summary>
    public static void PushEnum<T>(nint L, T value) where T : struct, Enum =>
        ScriptState.From(L).PushHostObject(L, EnumBoxes<T>.Box(value));

    /// <summary>Pushes a callback through its type's pusher slot (a host callback object by default).</summary>
    public static void PushDelegate<T>(nint L, T? d) where T : Delegate
    {
        if (d is null) { Lua.lua_pushnil(L); return; }
        // The slot belongs to the closed type T, so two delegate types can cross in different
        // ways. With no pusher set, the delegate becomes an ordinary host object.
        var pusher = ScriptCallbacks<T>.Pusher;
        if (pusher is not null) pusher(L, d);
        else PushObject(L, d);
    }

    /// <summary>Pushes an array as a Lua sequence.</summary>
    public static void PushArray<T>(nint L, T[]? items)
    {
        if (items is null) { Lua.lua_pushnil(L); return; }
        // The length only presizes the table. An empty array gives an empty table, whereas a null
        // array gives nil.
        Lua.lua_createtable(L, items.Length, 0);
        for (int i = 0; i < items.Length; i++)
        {
            Push(L, items[i]);
            // The item is on top and the table just below it, hence -2; the call pops the item, so
            // the table is on top again for the next round. Host index 0 lands in Lua slot 1. A
            // null item stores nil and leaves a hole, after which the length Lua reports may stop
            // short.
            Lua.lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushList<T>(nint L, IReadOnlyList<T>? items)
    {
        if (items is null) { Lua.lua_pushnil(L); return; }
        Lua.lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            // With T a type parameter this binds to the generic Push, so the form follows the
            // declared element type, and value types that it lists are not boxed.
            Push(L, items[i]);
            Lua.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Arrays and lists pushed untyped become sequences of variant values (use PushObject for identity).</summary>
    private static void PushSequence(nint L, System.Collections.IList list)
    {
        Lua.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            // Each element is judged by its own run-time type, so a mixed list keeps its mix and a
            // list inside a list becomes a nested table.
            PushVariant(L, list[i]);
            Lua.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes a value of a type known only at compile time of the caller, without boxing value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        // For a value type T the JIT settles these comparisons while compiling, leaving one
        // branch. Unsafe.As only reinterprets the reference, so each must stay under the test for
        // exactly the same type. Types not listed go to PushObject if HostObjectType clears them,
        // otherwise to PushVariant, which boxes the remaining structs and enums.
        if (typeof(T) == typeof(int)) Lua.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) Lua.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) Lua.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) Lua.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) Lua.lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) Lua.lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) Lua.lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) Lua.lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) Lua.lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(char)) Lua.lua_pushnumber(L, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(long)) Lua.gh_push_int64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) Lua.gh_push_uint64(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(Vector2)) Push(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) Push(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) Push(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) Push(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) Push(L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Rect)) Push(L, Unsafe.As<T, Rect>(ref value));
        else if (HostObjectType<T>.Is) PushObject(L, value);
        else PushVariant(L, value);
    }

    /// <summary>Pushes any value, choosing the representation from its run-time type.</summary>
    public static void PushVariant(nint L, object? o)
    {
        // Reference types are settled in this first switch, so host objects need not be tested
        // against the long list of value types below.
        if (o is not null && !o.GetType().IsValueType)
        {
            switch (o)
            {
                case string s: Push(L, s); return;
                case ScriptReference sr: sr.PushTo(L); return;
                // Must stand before the IList case: an array is also an IList, and a byte[] would
                // otherwise become a table of numbers instead of a binary string.
                case byte[] bytes: PushBytes(L, bytes); return;
                case System.Collections.IList list: PushSequence(L, list); return;
                default: ScriptState.From(L).PushHostObject(L, o); return;
            }
        }
        // From here o is null or a boxed value type.
        switch (o)
        {
            case null: Lua.lua_pushnil(L); return;
            case string s: Push(L, s); return;
            case double d: Lua.lua_pushnumber(L, d); return;
            case int i: Lua.lua_pushnumber(L, i); return;
            case float f: Lua.lua_pushnumber(L, f); return;
            case bool b: Lua.lua_pushboolean(L, b ? 1 : 0); return;
            case long l: Lua.gh_push_int64(L, l); return;
            case ulong ul: Lua.gh_push_uint64(L, ul); return;
            case uint u: Lua.lua_pushnumber(L, u); return;
            case short sh: Lua.lua_pushnumber(L, sh); return;
            case ushort us: Lua.lua_pushnumber(L, us); return;
            case byte by: Lua.lua_pushnumber(L, by); return;
            case sbyte sb: Lua.lua_pushnumber(L, sb); return;
            case char c: Lua.lua_pushnumber(L, c); return;
            // The nearest double is sent, so digits beyond a double's precision are lost.
            case decimal m: Lua.lua_pushnumber(L, (double)m); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Vector2 v2: Push(L, v2); return;
            case Vector3 v3: Push(L, v3); return;
            case Vector4 v4: Push(L, v4); return;
            case Quaternion q: Push(L, q); return;
            case Color col: Push(L, col); return;
            case Rect r: Push(L, r); return;
            case ScriptReference sr: sr.PushTo(L); return;
            // The box in hand is exchanged for the one EnumBoxes keeps for that value. Pushing o
            // itself would give equal enum values different userdata, and scripts could not
            // compare them.
            case Enum e: ScriptState.From(L).PushHostObject(L, EnumBoxes.Box(e)); return;
            case System.Collections.IList list: PushSequence(L, list); return;
            // Any other struct crosses in its box as a host object; IsValue and CheckValue are the
            // reads for it.
            default: ScriptState.From(L).PushHostObject(L, o); return;
        }
    }

    // ---------------- type tests (for choosing an overload) ----------------

    /// <summary>The number of values on the stack (a bound function's argument count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Top(nint L) => Lua.lua_gettop(L);
    /// <summary>
    /// An index past the top yields TNone, which differs from TNil. The tests that accept nil
    /// therefore still reject an argument that was not passed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int TypeOf(nint L, int idx) => Lua.lua_type(L, idx);
    /// <summary>Any value (object parameters accept everything).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsAny(nint L, int idx) => true;
    /// <summary>
    /// Compares the actual type, unlike lua_isnumber, so the string "5" does not count as a number.
    /// CheckNumber applies the same rule.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNumber(nint L, int idx) => Lua.lua_type(L, idx) == Lua.TNumber;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBoolean(nint L, int idx) => Lua.lua_type(L, idx) == Lua.TBoolean;
    /// <summary>Strings, numbers (formatted) and nil (null) read as strings.</summary>
    public static bool IsString(nint L, int idx) { int t = Lua.lua_type(L, idx); return t == Lua.TString || t == Lua.TNil || t == Lua.TNumber; }
    /// <summary>
    /// Nil passes because CheckFunction reads it as null.
    /// </summary>
    public static bool IsFunction(nint L, int idx) { int t = Lua.lua_type(L, idx); return t == Lua.TFunction || t == Lua.TNil; }
    public static bool IsTable(nint L, int idx) { int t = Lua.lua_type(L, idx); return t == Lua.TTable || t == Lua.TNil; }
    /// <summary>
    /// True for a plain number and for both boxed forms, signed and unsigned, as CheckInt64 takes
    /// all three.
    /// </summary>
    public static bool IsInt64(nint L, int idx) => Lua.lua_type(L, idx) == Lua.TNumber || Lua.gh_is_int64(L, idx) != 0;
    public static bool IsVector2(nint L, int idx) => IsVec(L, idx, 0);
    public static bool IsVector3(nint L, int idx) => IsVec(L, idx, 1);
    public static bool IsVector4(nint L, int idx) => IsVec(L, idx, 2);
    public static bool IsQuaternion(nint L, int idx) => IsVec(L, idx, 3);
    public static bool IsColor(nint L, int idx) => IsVec(L, idx, 4);
    public static bool IsRect(nint L, int idx) => IsVec(L, idx, 5);

    private static bool IsVec(nint L, int idx, int kind)
    {
        // The type test spares non-tables the native conversion. The components written to tmp are
        // dropped; only the success flag matters.
        if (Lua.lua_type(L, idx) != Lua.TTable) return false;
        double* tmp = stackalloc double[4];
        return Lua.gh_tovec(L, idx, kind, tmp) != 0;
    }

    /// <summary>Nil or a host object assignable to T.</summary>
    public static bool IsObject<T>(nint L, int idx) where T : class
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNil) return true;
        if (t != Lua.TUserdata) return false;
        // A userdata that is no host object, such as a boxed int64, resolves to null and fails the
        // type test.
        return ObjectAt(L, idx) is T;
    }

    /// <summary>A host object holding a boxed T (value types bound as host objects).</summary>
    public static bool IsValue<T>(nint L, int idx) where T : struct
    {
        // Nil fails here, unlike in IsObject, since a struct has no null to stand for it.
        return ObjectAt(L, idx) is T;
    }

    public static bool IsEnum<T>(nint L, int idx) where T : struct, Enum
    {
        int t = Lua.lua_type(L, idx);
        // Any number passes, whether or not it names a member of T; CheckEnum converts it the same
        // way.
        if (t == Lua.TNumber) return true;
        return ObjectAt(L, idx) is T;
    }

    public static bool IsDelegate<T>(nint L, int idx) where T : Delegate
    {
        // A checker set for T replaces the whole default test, including its acceptance of nil.
        var checker = ScriptCallbacks<T>.Checker;
        if (checker is not null) return checker(L, idx);
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNil || t == Lua.TFunction) return true;
        return ObjectAt(L, idx) is T;
    }

    /// <summary>
    /// Looks only at the table itself, so int[] and string[] overloads cannot be told apart by it.
    /// A wrong element shows up later, when CheckArray reads it.
    /// </summary>
    public static bool IsArray<T>(nint L, int idx) => IsTable(L, idx);

    /// <summary>The host object behind a userdata at idx (of whichever state made it), or null: one native call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? ObjectAt(nint L, int idx)
    {
        int h;
        // The native call returns the GCHandle of the owning state and writes the object's handle
        // number to h, or returns 0 when there is no host object. The number means something only
        // in that state's own table, which is why the lookup does not use the state of L.
        // Unsafe.As does no type check, so the handle must target a ScriptState.
        nint state = Lua.gh_toobject(L, idx, &h);
        return state == 0 ? null : Unsafe.As<ScriptState>(System.Runtime.InteropServices.GCHandle.FromIntPtr(state).Target)!.Handles.Get(h);
    }

    // ---------------- strict reads ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint L, int idx)
    {
        // two direct calls (no transition each): cheaper than one call of a shim helper making the same two
        if (Lua.lua_type(L, idx) != Lua.TNumber) throw ArgError(L, idx, "number");
        // The type is known to be a number here, so lua_tonumber converts nothing and its 0 for
        // failure cannot be mistaken for a value.
        return Lua.lua_tonumber(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double CheckDouble(nint L, int idx) => CheckNumber(L, idx);
    /// <summary>
    /// Rounds to the nearest float; a number too large for one, such as 1e300, becomes infinity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float CheckSingle(nint L, int idx) => (float)CheckNumber(L, idx);
    /// <summary>Truncated toward zero, wrapped to 32 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int CheckInt32(nint L, int idx) => (int)ToInt64Bits(CheckNumber(L, idx));
    /// <summary>
    /// Goes through 64 bits so that negatives wrap: -1 reads as 4294967295. In the signed read
    /// above, 3000000000 becomes -1294967296.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static uint CheckUInt32(nint L, int idx) => (uint)ToInt64Bits(CheckNumber(L, idx));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static short CheckInt16(nint L, int idx) => (short)ToInt64Bits(CheckNumber(L, idx));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static ushort CheckUInt16(nint L, int idx) => (ushort)ToInt64Bits(CheckNumber(L, idx));
    /// <summary>
    /// Keeps the low 8 bits: 300 reads as 44 and -1 as 255. No range error is thrown.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static byte CheckByte(nint L, int idx) => (byte)ToInt64Bits(CheckNumber(L, idx));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static sbyte CheckSByte(nint L, int idx) => (sbyte)ToInt64Bits(CheckNumber(L, idx));
    /// <summary>
    /// Takes the character code, 65 for 'A'; a one-letter string is refused.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static char CheckChar(nint L, int idx) => (char)ToInt64Bits(CheckNumber(L, idx));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ToInt64Bits(double d)
    {
        // The limits are handled by hand because a C# cast from an out-of-range double gives an
        // unspecified result. NaN becomes 0, values at or beyond 2^63 in size saturate, and the
        // rest truncate, so -2.9 gives -2. The narrowing reads then cut the result: 1e300
        // saturates to long.MaxValue, whose low 32 bits read as -1 in CheckInt32.
        if (double.IsNaN(d)) return 0;
        if (d >= 9.2233720368547758E18) return long.MaxValue;
        if (d <= -9.2233720368547758E18) return long.MinValue;
        return (long)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(nint L, int idx)
    {
        // Strict on purpose of overload and argument checking: nil and numbers throw here, while
        // ToBoolean accepts any value.
        if (Lua.lua_type(L, idx) != Lua.TBoolean) throw ArgError(L, idx, "boolean");
        return Lua.lua_toboolean(L, idx) != 0;
    }

    /// <summary>Lua truthiness: only nil and false are false.</summary>
    public static bool ToBoolean(nint L, int idx) => Lua.lua_toboolean(L, idx) != 0;

    public static long CheckInt64(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        // A plain number has already been rounded to a double, so above 2^53 only the boxed form
        // is exact.
        if (t == Lua.TNumber) return ToInt64Bits(Lua.lua_tonumber(L, idx));
        // An unsigned box is accepted too and its bits are reinterpreted, so ulong.MaxValue reads
        // as -1.
        if (t == Lua.TUserdata && Lua.gh_to_int64(L, idx, out long v) != 0) return v;
        throw ArgError(L, idx, "int64");
    }

    public static ulong CheckUInt64(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNumber)
        {
            double d = Lua.lua_tonumber(L, idx);
            // Values from 2^63 up, such as 1e19, fit only the direct cast, and those from 2^64 up
            // saturate. Negatives go through the signed conversion and wrap, so -1 reads as
            // 18446744073709551615. NaN fails d >= 0 and ends as 0.
            return d >= 0 ? (d >= 1.8446744073709552E19 ? ulong.MaxValue : (ulong)d) : (ulong)ToInt64Bits(d);
        }
        if (t == Lua.TUserdata && Lua.gh_to_int64(L, idx, out long v) != 0) return (ulong)v;
        throw ArgError(L, idx, "uint64");
    }

    /// <summary>A string (nil reads as null; numbers in their Lua text form).</summary>
    public static string? CheckString(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TString)
        {
            byte* p = Lua.lua_tolstring(L, idx, out nuint len);
            // The length comes from Lua, so embedded zero bytes do not end the text. A length over
            // int.MaxValue throws instead of wrapping.
            return Utf8.GetString(p, checked((int)len));
        }
        if (t == Lua.TNil) return null;
        // The number is formatted here and not by lua_tolstring, which would turn the stack slot
        // itself into a string and so change the argument for later reads.
        if (t == Lua.TNumber) return FormatNumber(Lua.lua_tonumber(L, idx));
        throw ArgError(L, idx, "string");
    }

    /// <summary>The raw bytes of a string (nil reads as null).</summary>
    public static byte[]? CheckBytes(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TString)
        {
            byte* p = Lua.lua_tolstring(L, idx, out nuint len);
            // Copied, because Lua may free the string once nothing refers to it.
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (t == Lua.TNil) return null;
        // Numbers end here as well: CheckString gives their text, but a read of raw bytes does not
        // convert.
        throw ArgError(L, idx, "string");
    }

    /// <summary>The bytes of a string value without copying; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> PeekBytes(nint L, int idx)
    {
        if (Lua.lua_type(L, idx) != Lua.TString) throw ArgError(L, idx, "string");
        byte* p = Lua.lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// The buffer has four slots whatever the kind, the size shared by all conversions; only the
    /// first two are used for this one. Lua holds doubles, so each component is rounded to float.
    /// </summary>
    public static Vector2 CheckVector2(nint L, int idx) { double* v = stackalloc double[4]; ReadVec(L, idx, 0, v, "Vector2"); return new((float)v[0], (float)v[1]); }
    public static Vector3 CheckVector3(nint L, int idx) { double* v = stackalloc double[4]; ReadVec(L, idx, 1, v, "Vector3"); return new((float)v[0], (float)v[1], (float)v[2]); }
    public static Vector4 CheckVector4(nint L, int idx) { double* v = stackalloc double[4]; ReadVec(L, idx, 2, v, "Vector4"); return new((float)v[0], (float)v[1], (float)v[2], (float)v[3]); }
    public static Quaternion CheckQuaternion(nint L, int idx) { double* v = stackalloc double[4]; ReadVec(L, idx, 3, v, "Quaternion"); return new((float)v[0], (float)v[1], (float)v[2], (float)v[3]); }
    public static Color CheckColor(nint L, int idx) { double* v = stackalloc double[4]; ReadVec(L, idx, 4, v, "Color"); return new((float)v[0], (float)v[1], (float)v[2], (float)v[3]); }
    /// <summary>
    /// The order is X, Y, Width, Height, as in the matching Push.
    /// </summary>
    public static Rect CheckRect(nint L, int idx) { double* v = stackalloc double[4]; ReadVec(L, idx, 5, v, "Rect"); return new((float)v[0], (float)v[1], (float)v[2], (float)v[3]); }

    private static void ReadVec(nint L, int idx, int kind, double* v, string name)
    {
        // A result of 0 means the value does not convert to this kind; name then appears in the
        // error as the expected type.
        if (Lua.gh_tovec(L, idx, kind, v) == 0) throw ArgError(L, idx, name);
    }

    /// <summary>Nil (null) or a host object of type T.</summary>
    public static T? CheckObject<T>(nint L, int idx) where T : class
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNil) return null;
        if (t == Lua.TUserdata)
        {
            // A host object of another type falls through to the error below, which names both T
            // and the object's real type. A missing argument also ends there, since only a true
            // nil reads as null.
            if (ObjectAt(L, idx) is T o) return o;
        }
        throw ArgError(L, idx, TypeNames.Of(typeof(T)));
    }

    /// <summary>Self of an instance method: a live host object of type T (nil is an error).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, int idx = 1) where T : class
    {
        // One native call covers everything: nil, other script types and wrong classes all fail
        // the pattern, so the result is never null.
        if (ObjectAt(L, idx) is T o) return o;
        throw ArgError(L, idx, TypeNames.Of(typeof(T)));
    }

    /// <summary>A value type carried as a host object (boxed).</summary>
    public static T CheckValue<T>(nint L, int idx) where T : struct
    {
        if (ObjectAt(L, idx) is T v) return v;
        throw ArgError(L, idx, TypeNames.Of(typeof(T)));
    }

    public static T CheckEnum<T>(nint L, int idx) where T : struct, Enum
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNumber)
        {
            // A fraction is dropped, so 2.7 selects the value 2.
            long bits = ToInt64Bits(Lua.lua_tonumber(L, idx));
            return EnumBoxes<T>.FromInt64(bits);
        }
        // The box must hold exactly T: a value of another enum is refused even if its number
        // matches.
        if (ObjectAt(L, idx) is T v) return v;
        throw ArgError(L, idx, TypeNames.Of(typeof(T)));
    }

    /// <summary>A function (nil reads as null); the caller owns the new reference.</summary>
    public static ScriptFunction? CheckFunction(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNil) return null;
        if (t != Lua.TFunction) throw ArgError(L, idx, "function");
        // Each call creates a new ScriptFunction, even for the same Lua function.
        return new ScriptFunction(ScriptState.From(L), L, idx);
    }

    public static ScriptTable? CheckTable(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNil) return null;
        if (t != Lua.TTable) throw ArgError(L, idx, "table");
        // Wraps the table itself, where CheckArray reads the elements out of it.
        return new ScriptTable(ScriptState.From(L), L, idx);
    }

    /// <summary>A callback of type T: an existing host callback, or a script function made one by the type's creator slot.</summary>
    public static T? CheckDelegate<T>(nint L, int idx) where T : Delegate
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TUserdata)
        {
            // Userdata is decided here and never reaches the creator, so an existing delegate
            // keeps its identity.
            if (ObjectAt(L, idx) is T d) return d;
            throw ArgError(L, idx, TypeNames.Of(typeof(T)));
        }
        if (t != Lua.TNil && t != Lua.TFunction) throw ArgError(L, idx, "function");
        // Nil is passed on as well, which leaves its meaning to the creator slot.
        return ScriptCallbacks<T>.Create(L, idx, 0);
    }

    public static T[]? CheckArray<T>(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        if (t == Lua.TNil) return null;
        if (t != Lua.TTable) throw ArgError(L, idx, "table");
        // The loop pushes elements, and a relative index would shift with them: with idx -1, the
        // first lua_rawgeti would make -1 mean the element and not the table.
        int abs = Lua.AbsIndex(L, idx);
        // This is Lua's raw length, so keys outside the sequence are ignored. In a table with
        // holes it may stop at any border.
        int n = (int)Lua.lua_objlen(L, abs);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            Lua.lua_rawgeti(L, abs, i + 1);
            // Read must run while the element is still on the stack. The pop is in finally so that
            // an element of the wrong type leaves the stack at its former height when the
            // exception leaves.
            try { result[i] = Read<T>(L, -1); }
            finally { Lua.lua_pop(L, 1); }
        }
        return result;
    }

    public static List<T>? CheckList<T>(nint L, int idx)
    {
        var array = CheckArray<T>(L, idx);
        // The list holds copies of the entries; adding to it does not change the script's table.
        return array is null ? null : new List<T>(array);
    }

    /// <summary>Reads a value as T strictly (the counterpart of <see cref="Push{T}(nint, T)"/>).</summary>
    public static T Read<T>(nint L, int idx)
    {
        // Mirrors the generic Push: each branch reinterprets a local of exactly type T, which
        // avoids boxing. Nil throws for these value types, as each goes through its strict read.
        if (typeof(T) == typeof(int)) { int v = CheckInt32(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = CheckNumber(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = CheckSingle(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = CheckBoolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = CheckUInt32(L, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = CheckInt16(L, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = CheckUInt16(L, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = CheckByte(L, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = CheckSByte(L, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = CheckChar(L, idx); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = CheckInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = CheckUInt64(L, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = CheckVector2(L, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = CheckVector3(L, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = CheckVector4(L, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = CheckQuaternion(L, idx); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = CheckColor(L, idx); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(Rect)) { var v = CheckRect(L, idx); return Unsafe.As<Rect, T>(ref v); }
        // Nil gives null here, also for a T declared non-nullable; the ! only silences the
        // compiler.
        if (typeof(T) == typeof(string)) return (T)(object)CheckString(L, idx)!;
        if (typeof(T) == typeof(byte[])) return (T)(object)CheckBytes(L, idx)!;
        if (typeof(T) == typeof(object)) return (T)ReadVariant(L, idx)!;
        return ReadSlow<T>(L, idx);
    }

    private static T ReadSlow<T>(nint L, int idx)
    {
        // Handled ahead of ReadVariant so that a value of the wrong type gets the argument error
        // of the strict read.
        if (typeof(T) == typeof(ScriptFunction)) return (T)(object)CheckFunction(L, idx)!;
        if (typeof(T) == typeof(ScriptTable)) return (T)(object)CheckTable(L, idx)!;
        object? v = ReadVariant(L, idx);
        if (v is null)
        {
            // True for classes and for Nullable types, which take nil as null; other value types
            // report an argument error.
            if (default(T) is null) return default!;
            throw ArgError(L, idx, TypeNames.Of(typeof(T)));
        }
        if (v is T typed) return typed;
        // ReadVariant delivers plain numbers as double, so an enum sent as a number needs this
        // conversion: 2.0 becomes the member with value 2, or an unnamed value if there is none.
        if (typeof(T).IsEnum && v is double d) return (T)Enum.ToObject(typeof(T), ToInt64Bits(d));
        throw new InvalidCastException($"cannot convert {TypeName(L, idx)} to {TypeNames.Of(typeof(T))}");
    }

    /// <summary>Reads any value into its natural host form.</summary>
    /// <remarks>number → double, string → string, boolean → bool, int64 → long/ulong, host object → the object,
    /// value-type table → the value, other table → ScriptTable, function → ScriptFunction, nil → null.</remarks>
    public static object? ReadVariant(nint L, int idx)
    {
        switch (Lua.lua_type(L, idx))
        {
            case Lua.TNil:
            // An index past the top reads as null, the same as nil.
            case Lua.TNone: return null;
            case Lua.TNumber: return Lua.lua_tonumber(L, idx);
            case Lua.TBoolean: return Lua.lua_toboolean(L, idx) != 0;
            case Lua.TString: return CheckString(L, idx);
            case Lua.TUserdata:
            {
                // Host objects are recognised first by a handle of 0 or more. What remains is an
                // int64 box, told apart by kind, or a foreign userdata.
                if (Lua.gh_tohandle(L, idx) >= 0) return ObjectAt(L, idx);
                int kind = Lua.gh_to_int64(L, idx, out long bits);
                if (kind == 1) return bits;
                // The native call returns the bits as signed in both cases; the cast restores the
                // unsigned value, so -1 becomes 18446744073709551615.
                if (kind == 2) return (ulong)bits;
                // Only the address is kept. It does not hold the userdata alive, so it serves for
                // comparison and not for access.
                return new ScriptValueHandle(Lua.lua_touserdata(L, idx));
            }
            case Lua.TTable:
                // A table of any other kind leaves the switch and is wrapped as a ScriptTable
                // below.
                switch (Lua.gh_veckind(L, idx))
                {
                    case 0: return CheckVector2(L, idx);
                    case 1: return CheckVector3(L, idx);
                    case 2: return CheckVector4(L, idx);
                    case 3: return CheckQuaternion(L, idx);
                    case 4: return CheckColor(L, idx);
                    case 5: return CheckRect(L, idx);
                }
                return new ScriptTable(ScriptState.From(L), L, idx);
            case Lua.TFunction: return new ScriptFunction(ScriptState.From(L), L, idx);
            // Threads and light userdata arrive here.
            default: return new ScriptValueHandle(Lua.lua_topointer(L, idx));
        }
    }

    // ---------------- errors ----------------

    /// <summary>The script type name of a value, or the host type name of a host object.</summary>
    public static string TypeName(nint L, int idx)
    {
        int t = Lua.lua_type(L, idx);
        switch (t)
        {
            // Kept apart from "nil" so that an error message shows whether the argument was
            // missing or passed as nil.
            case Lua.TNone: return "no value";
            case Lua.TNil: return "nil";
            case Lua.TBoolean: return "boolean";
            case Lua.TNumber: return "number";
            case Lua.TString: return "string";
            case Lua.TTable: return "table";
            case Lua.TFunction: return "function";
            case Lua.TThread: return "thread";
            case Lua.TLightUserdata: return "userdata";
            default:
                // Reached by full userdata, so an error can name the host class instead of a bare
                // "userdata".
                if (ObjectAt(L, idx) is { } o) return TypeNames.Of(o.GetType());
                return Lua.gh_is_int64(L, idx) switch { 1 => "int64", 2 => "uint64", _ => "userdata" };
        }
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, which lets the compiler see that
    /// the path ends there. The actual type is read at once, while the value is still on the stack.
    /// </summary>
    public static ScriptArgumentException ArgError(nint L, int idx, string expected) =>
        new(Lua.AbsIndex(L, idx), expected, TypeName(L, idx));

    /// <summary>
    /// Leaves an error for the shim to raise and returns the value a bound function returns for it.
    /// Usage: <c>catch (Exception e) { return ScriptStack.Raise(L, e, "Class.Method"); }</c>.
    /// </summary>
    public static int Raise(nint L, Exception e, string function)
    {
        // TryFrom with ?. lets the error still reach the script when no state is found for L.
        // Script errors are noted too, as this comes before the test for them.
        ScriptState.TryFrom(L)?.NoteHostException(e);
        if (e is ScriptException inner)
        {
            // a nested script error already carries its script position
            PushChars(L, inner.Message);
            return Lua.Error;
        }
        // Only an argument error mentions the function name; other exceptions pass on their bare
        // message.
        return Raise(L, e is ScriptArgumentException a ? a.Format(function) : e.Message);
    }

    /// <summary>Leaves a message (with the calling script's position) for the shim to raise; returns the error marker.</summary>
    public static int Raise(nint L, string message)
    {
        // Pushes a position such as "main.lua:12: ", or an empty string when that level has no
        // line information, which the length test detects.
        Lua.luaL_where(L, 1);
        if (Lua.lua_objlen(L, -1) == 0)
        {
            // an accessor runs under the runtime's C __index/__newindex: the script is one level further up
            Lua.lua_pop(L, 1);
            Lua.luaL_where(L, 2);
        }
        PushChars(L, message);
        // Joins the two top values in the order pushed, position first, leaving one string for the
        // shim. If the second level had no position either, the message stands alone.
        Lua.lua_concat(L, 2);
        // Only a marker is returned, because raising the Lua error here would unwind through
        // managed frames. The bound function has to return it unchanged.
        return Lua.Error;
    }

    internal static string FormatNumber(double d)
    {
        // Whole numbers below 1e15 print in full without a decimal point: 3.0 gives "3", and a
        // 15-digit integer keeps the digit that G14 would round away. NaN fails the equality and
        // infinity the size test, so both go to the next line. The invariant culture keeps the
        // decimal separator a point on any machine.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Fourteen significant digits hide binary rounding noise, so 0.1 + 0.2 gives "0.3".
        return d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Whether every T pushes as a host object (a sealed class with no script form of its own), decided once per type.</summary>
internal static class HostObjectType<T>
{
    /// <summary>
    /// A static field of a generic type exists once for each T, so the reflection below is not
    /// repeated for each push.
    /// </summary>
    public static readonly bool Is = Compute();

    private static bool Compute()
    {
        Type t = typeof(T);
        // Sealed matters because the answer is given for the static type: an instance of an open
        // class could be a subclass that is a list or a ScriptReference and needs another form.
        // Open classes and interfaces get false and are examined at run time by PushVariant.
        return t.IsClass && t.IsSealed && !t.IsArray && t != typeof(string)
               && !typeof(ScriptReference).IsAssignableFrom(t) && !typeof(System.Collections.IList).IsAssignableFrom(t);
    }
}

/// <summary>A script value that has no host form (a foreign userdata, a thread); compared by address.</summary>
public readonly record struct ScriptValueHandle(nint Address);

/// <summary>Script-facing names of host types, for error messages.</summary>
public static class TypeNames
{
    public static string Of(Type t)
    {
        // Only these four numeric types are reported as "number"; others, such as byte or long,
        // fall through to their .NET names, "Byte" and "Int64".
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(uint)) return "number";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (!t.IsGenericType) return t.Name;
        string name = t.Name;
        // The .NET name of a generic type ends in its parameter count, as in List`1, which is cut
        // off here. A type nested in a generic one may have no such mark, hence the test for -1.
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        // The arguments are named by the same rules, so Dictionary<string, int> becomes
        // "Dictionary<string,number>".
        return name + "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
    }
}
