/*
 * Builds single-colour PNG images for tests by filling a four-bytes-per-pixel buffer and passing
 * it to the engine's own encoder.
 */
namespace Host.Tests.Resources;

/// <summary>Tiny valid PNG images.</summary>
internal static class Png
{
    public static byte[] Solid(int width, int height, uint rgba)
    {
        var pixels = new byte[width * height * 4];
        // Big-endian keeps the written order: 0x3366CCFF is stored as 33 66 CC FF.
        for (int i = 0; i < pixels.Length; i += 4)
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(pixels.AsSpan(i), rgba);
        return Engine.Rendering.PngWriter.Encode(pixels, width, height);
    }
}
