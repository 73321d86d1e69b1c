using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Account;

/// <summary>
/// The texts the account stand-in hands out: NUL-terminated UTF-8 in native memory, each counted until it comes
/// back through "freeAllocBuffer", so a run can prove nothing was left unreleased.
/// </summary>
public static unsafe class NativeText
{
    private static readonly ConcurrentDictionary<nint, byte> Live = new();

    /// <summary>Texts handed out and not yet released.</summary>
    public static int Outstanding => Live.Count;

    /// <summary>A native copy of <paramref name="text"/>.</summary>
    public static byte* Allocate(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
        bytes.AsSpan().CopyTo(new Span<byte>(p, bytes.Length));
        p[bytes.Length] = 0;
        Live[(nint)p] = 0;
        return p;
    }

    /// <summary>Releases a text of ours; null is fine, a pointer we did not hand out (or released already) is left alone.</summary>
    public static bool Free(byte* p)
    {
        if (p == null || !Live.TryRemove((nint)p, out _)) return p == null;
        NativeMemory.Free(p);
        return true;
    }

    /// <summary>Reads a NUL-terminated UTF-8 text; null for a null pointer.</summary>
    public static string? Read(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((nint)p);

    /// <summary>Reads <paramref name="length"/> bytes as UTF-8, stopping early at a 0 byte.</summary>
    public static string Read(byte* p, int length)
    {
        if (p == null || length <= 0) return "";
        var span = new ReadOnlySpan<byte>(p, length);
        var end = span.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? span : span[..end]);
    }
}
