// Temporary stand-ins for engine-core types, coded to the contract; removed when engine-core is merged.
using System.Collections.Concurrent;

namespace Engine
{
    /// <summary>
    /// Mutable, with plain fields; default(Color) has alpha 0, since the default of 1 needs the
    /// constructor.
    /// </summary>
    public struct Color(float r, float g, float b, float a = 1f)
    {
        public float R = r, G = g, B = b, A = a;
        public static Color White => new(1, 1, 1, 1);
    }

    public struct Rect(float x, float y, float width, float height)
    {
        public float X = x, Y = y, Width = width, Height = height;
    }

    /// <summary>
    /// Base for work that finishes later: a subclass reports through SetProgress and ends with
    /// Complete.
    /// </summary>
    public class Operation
    {
        private Action<Operation>? _completed;
        public bool IsDone { get; private set; }
        public float Progress { get; private set; }
        public bool AllowActivation { get; set; } = true;
        public int Priority { get; set; }
        public event Action<Operation> Completed
        {
            // A handler added after completion runs at once, inside the subscription, so late
            // subscribers still get their call.
            add { if (IsDone) value(this); else _completed += value; }
            remove { _completed -= value; }
        }
        /// <summary>
        /// Stores the value as given; reaching 1 here does not set IsDone, only Complete does.
        /// </summary>
        protected void SetProgress(float p) => Progress = p;
        /// <summary>
        /// IsDone is set before the handlers run, so they see a finished operation. Clearing the
        /// list afterwards releases the handlers and keeps a second Complete from calling them
        /// again.
        /// </summary>
        protected void Complete() { Progress = 1; IsDone = true; _completed?.Invoke(this); _completed = null; }
    }

    public sealed class EngineLoop
    {
        /// <summary>
        /// One loop per thread: Current is null on a thread that has not called CreateHeadless, and
        /// a later call there replaces it.
        /// </summary>
        [ThreadStatic] private static EngineLoop? s_current;
        private readonly ConcurrentQueue<Action> _posted = new();
        public static EngineLoop? Current => s_current;
        public static EngineLoop CreateHeadless() { var e = new EngineLoop(); s_current = e; return e; }
        public void Post(Action a) => _posted.Enqueue(a);
        /// <summary>
        /// The count is taken first, so an action posted while the frame runs waits for the next
        /// one. With two queued and the first posting a third, this frame runs two.
        /// </summary>
        public void RunFrame() { int n = _posted.Count; while (n-- > 0 && _posted.TryDequeue(out var a)) a(); }
        public void RunFrames(int n) { for (int i = 0; i < n; i++) RunFrame(); }
    }

    /// <summary>
    /// All three levels raise the same event with the message alone; level and context are not
    /// passed on.
    /// </summary>
    public static class Log
    {
        public static event Action<string>? Received;
        public static void Info(string m, object? context = null) => Received?.Invoke(m);
        public static void Warning(string m, object? context = null) => Received?.Invoke(m);
        public static void Error(string m, object? context = null) => Received?.Invoke(m);
    }
}

namespace Engine.Rendering
{
    public sealed class Texture
    {
        public string Name { get; set; } = "";
        public int Width { get; private set; }
        public int Height { get; private set; }
        /// <summary>
        /// Reads only the header, no pixels. The 24 bytes cover the 8-byte signature, the first
        /// chunk's length and type, then width and height.
        /// </summary>
        public static Texture FromPng(byte[] png, string name)
        {
            if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P') throw new InvalidDataException("not a PNG image");
            // PNG integers are big-endian: bytes 0, 0, 1, 0 give 256.
            int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
            int h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
            return new Texture { Name = name, Width = w, Height = h };
        }
    }
}
