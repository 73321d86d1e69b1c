using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>An X connection of our own, made before the native library makes its own and kept for the process's life.</summary>
/// <remarks>
/// An X server left at its defaults (Xvfb under xvfb-run, for one) resets itself whenever its last client leaves, and
/// drops any connection that arrives during the reset. The native library does not survive a dropped connection: it
/// goes on to set up its GL state through the function pointers of the previous window, whose GL library it has just
/// unloaded, and the process dies. Connecting first turns a display that cannot be reached into a plain error; keeping
/// that connection open means the server never loses its last client between one window and the next, so it cannot
/// reset under the native library's own connection.
/// </remarks>
internal static partial class X11Display
{
    // A server that is resetting takes milliseconds; one that is not there at all does not come back.
    private const int Attempts = 20;
    private static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(50);

    private static readonly Lock Gate = new();
    private static nint _connection;
    private static string? _name;

    /// <summary>Null when the held display can give the window its OpenGL context, else why not.</summary>
    public static string? WhyNoGl()
    {
        lock (Gate) return _connection == 0 ? null : GlxProbe.WhyNoContext(_connection, _name!);
    }

    /// <summary>Makes sure this process holds a connection to <paramref name="display"/> (a DISPLAY value such as ":99").</summary>
    /// <exception cref="InvalidOperationException">The display refused every attempt; the message names it.</exception>
    public static void Hold(string display)
    {
        lock (Gate)
        {
            if (_connection != 0 && _name == display) return;
            var connection = Connect(display);
            if (connection == 0)
                throw new InvalidOperationException($"Cannot open a window: the X display \"{display}\" refused the connection (is its server running?).");
            if (_connection != 0) XCloseDisplay(_connection);
            _connection = connection;
            _name = display;
        }
    }

    private static nint Connect(string display)
    {
        for (int attempt = 1; ; attempt++)
        {
            var connection = XOpenDisplay(display);
            if (connection != 0 || attempt == Attempts) return connection;
            Thread.Sleep(BetweenAttempts);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
