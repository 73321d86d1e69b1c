/*
 * Shared support for the content tests: temp folders, generated media, a frame pump, a headless
 * engine and a component that prefab descriptions can name. Media makes real image and sound bytes
 * in memory, so no binary files need to be stored. BuiltContent joins the parts by writing sources
 * through TempFolder and running the builder. Async tests then drive their engine with Pump until
 * the work is done.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>Temp folders, tiny PNG and WAV files, and a frame pump for content tests.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random part keeps tests that run in parallel out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gh-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Creates missing parent folders, replaces an existing file and returns the full path, so
    /// callers can pass the result straight to a loader.
    /// </summary>
    public string File(string relative, byte[] data)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, data);
        return full;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds exactly the given text.
    /// </summary>
    public string File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so the folder is left behind
        // in that case.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

internal static class Media
{
    /// <summary>A valid RGBA PNG of the given size, filled with one colour.</summary>
    public static byte[] Png(int width, int height, uint rgba = 0xFF0000FF)
    {
        var pixels = new byte[width * height * 4];
        // Big-endian order puts red first: the default 0xFF0000FF is stored as FF 00 00 FF, which
        // is opaque red.
        for (int i = 0; i < pixels.Length; i += 4)
            BinaryPrimitives.WriteUInt32BigEndian(pixels.AsSpan(i), rgba);
        return PngWriter.Encode(pixels, width, height);
    }

    /// <summary>A JPEG of the given size in one grey.</summary>
    public static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        // Equal red, green and blue values give the grey.
        Array.Fill(rgb, (byte)128);
        using var o = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, o, 90);
        return o.ToArray();
    }

    /// <summary>A mono 16-bit PCM WAV of the given number of samples at 8000 Hz.</summary>
    public static byte[] Wav(int samples)
    {
        // A 44-byte header and two bytes per sample: 800 samples make 1644 bytes. The samples stay
        // zero, which is silence.
        var d = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(d);
        // RIFF counts what follows this field, so the 8 bytes of tag and size are left out: 1644
        // gives 1636.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), d.Length - 8);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        // Format 1 is plain PCM; the next field is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), 8000);
        // Bytes per second: 8000 samples of 2 bytes each. It must agree with the rate above and
        // the block size below.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), 16);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), samples * 2);
        return d;
    }
}

/// <summary>Runs frames until a condition holds; a generous real-time guard turns a hang into a failure.</summary>
internal static class Pump
{
    public static void Until(EngineLoop engine, Func<bool> done, int guardSeconds = 20)
    {
        var guard = DateTime.UtcNow.AddSeconds(guardSeconds);
        // The condition is tested before the first frame, so work that is already done runs no
        // frame at all.
        while (!done())
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException("the awaited work never finished");
            engine.RunFrame();
            Thread.Yield();
        }
    }
}

internal static class Engines
{
    /// <summary>A headless engine whose data folder is a fresh temp folder (engines hold no files open, so none is removed).</summary>
    public static EngineLoop Headless() =>
        EngineLoop.CreateHeadless(new EngineOptions { DataPath = Directory.CreateTempSubdirectory("gh-content-engine-").FullName });
}

/// <summary>A component the fixture descriptions name; records what it saw at creation.</summary>
public sealed class Icon : Behaviour
{
    public Engine.Content.Sprite? Sprite;
    public Engine.Content.Material? Material;
    public float Speed;
    public SceneObject? Target;
    /// <summary>
    /// The value -1 shows that OnCreate has not run. After creation it holds the speed as it was
    /// then, so a described 2.5 appears here only if fields are filled in before OnCreate.
    /// </summary>
    public float SpeedAtCreate = -1;
    /// <summary>
    /// A count rather than a flag, so that a second start would be noticed.
    /// </summary>
    public int Starts;

    protected override void OnCreate() => SpeedAtCreate = Speed;
    protected override void OnStart() => Starts++;
}

internal static class TestComponents
{
    /// <summary>
    /// A module initializer runs before other code of this assembly is used, so the type name is
    /// known before a test builds or loads a description that mentions it.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        Engine.Content.ComponentRegistry.Register<Icon>("ContentTests.Icon")
            .Asset<Engine.Content.Sprite>("sprite", (c, v) => c.Sprite = v)
            .Asset<Engine.Content.Material>("material", (c, v) => c.Material = v)
            .Float("speed", (c, v) => c.Speed = v)
            .Object("target", (c, v) => c.Target = v);
}

/// <summary>A small source folder built by the content tool into bundles.</summary>
internal sealed class BuiltContent : IDisposable
{
    public readonly TempFolder Temp = new();

    public BuiltContent(Action<TempFolder>? extra = null)
    {
        Temp.File("src/Greeting.txt", "hello, bundle");
        Temp.File("src/Hero.png", Media.Png(4, 2));
        Temp.File("src/ui/UI_Atlas.png", Media.Png(8, 8));
        Temp.File("src/ui/UI_Atlas.atlas.json", """
            {"sprites":[{"name":"Icon_Gold","rect":[0,0,4,4]},{"name":"Icon_Gem","rect":[4,0,4,4],"pivot":[0,1],"border":[1,1,1,1]}]}
            """);
        Temp.File("src/Shiny.mat.json", """
            {"shader":"UI/Default","renderQueue":3000,"colors":{"_Color":[1,0.5,0,1]},"textures":{"_MainTex":"Hero","_Ref":null},"floats":{"_Glow":2}}
            """);
        Temp.File("src/sound/Beep.wav", Media.Wav(800));
        Temp.File("src/Chest.prefab.json", """
            {"name":"Chest","components":[{"type":"ContentTests.Icon","fields":{"sprite":{"asset":"Icon_Gold"},"material":{"asset":"Shiny"},"speed":2.5,"target":{"path":"Lid/Hinge"}}}],
             "children":[{"name":"Lid","children":[{"name":"Hinge"}]}]}
            """);
        Temp.File("src/Level1.scene.json", """
            {"objects":[{"name":"Ground","children":[{"name":"Pad"}]},{"name":"Spawner","components":[{"type":"ContentTests.Icon","fields":{"sprite":{"asset":"Icon_Gem"},"target":{"path":"Ground/Pad"}}}]}]}
            """);
        // Runs after the standard files are written, so a test can also overwrite one of them by
        // using the same path.
        extra?.Invoke(Temp);
        Bundles = ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { Source = Src, Out = Out });
    }

    public string Src => Path.Combine(Temp.Path, "src");
    public string Out => Path.Combine(Temp.Path, "out");
    public IReadOnlyList<ContentBuilder.BuiltBundle> Bundles { get; }

    public string PathOf(string bundle) => Path.Combine(Out, bundle);

    public void Dispose() => Temp.Dispose();
}
