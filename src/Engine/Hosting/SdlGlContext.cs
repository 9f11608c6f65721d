/*
 * Starts SDL's video and event systems, opens a window and makes an OpenGL context current on it.
 * The constructor either completes all of this or throws HostStartException with the reason.
 * Afterwards the owner draws through GL, calls Swap once a frame is finished, and calls Dispose
 * last, since that shuts down SDL itself.
 */
using Silk.NET.OpenGL;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>Raised when the host cannot start (no video driver, no OpenGL 3.3 context).</summary>
public sealed class HostStartException(string message) : Exception(message);

/// <summary>An SDL window with an OpenGL 3.3 core context, current on the creating thread.</summary>
internal sealed unsafe class SdlGlContext : IDisposable
{
    public SDL_Window* Window { get; private set; }
    SDL_GLContextState* _context;

    public SdlGlContext(string title, int width, int height, SDL_WindowFlags extraFlags, string? videoDriver)
    {
        // Hints are set before SDL_Init because the video driver is chosen there; null leaves the
        // choice to SDL.
        if (videoDriver != null) SDL_SetHint("SDL_VIDEO_DRIVER", videoDriver);
        // Real touches arrive as finger events; keep SDL from synthesising one from the other.
        SDL_SetHint("SDL_TOUCH_MOUSE_EVENTS", "0");
        SDL_SetHint("SDL_MOUSE_TOUCH_EVENTS", "0");
        SdlEvents.ChooseEventSources();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new HostStartException($"cannot start the video system: {SDL_GetError()}");

        // These attributes only affect windows and contexts created later, so they must precede
        // SDL_CreateWindow.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);

        Window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL | extraFlags);
        if (Window == null)
        {
            // The error text is read before the clean-up, whose own SDL calls could replace it.
            string err = SDL_GetError() ?? "unknown error";
            SDL_Quit();
            throw new HostStartException($"cannot open a window: {err}");
        }
        _context = SDL_GL_CreateContext(Window);
        if (_context == null)
        {
            string err = SDL_GetError() ?? "unknown error";
            SDL_DestroyWindow(Window);
            SDL_Quit();
            throw new HostStartException($"no OpenGL 3.3 core context available: {err}");
        }
        SDL_GL_MakeCurrent(Window, _context);
        // Entry points are looked up through SDL, after the context is current because some
        // platforms resolve them per context.
        GL = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        string? version = GL.GetStringS(StringName.Version);
        GL.GetInteger(GetPName.MajorVersion, out int major);
        GL.GetInteger(GetPName.MinorVersion, out int minor);
        // Major and minor fold into one number: 3.2 gives 32 and is refused, 4.1 gives 41 and
        // passes.
        if (major * 10 + minor < 33)
        {
            Dispose();
            throw new HostStartException($"OpenGL 3.3 is required, the driver offers {version}");
        }
    }

    public GL GL { get; }

    /// <summary>
    /// Differs from PointSize on dense displays: 1600 pixels across 800 points makes WindowHost's
    /// pixel density 2.
    /// </summary>
    public (int Width, int Height) PixelSize
    {
        get { int w, h; SDL_GetWindowSizeInPixels(Window, &w, &h); return (w, h); }
    }

    public (int Width, int Height) PointSize
    {
        get { int w, h; SDL_GetWindowSize(Window, &w, &h); return (w, h); }
    }

    public void Swap() => SDL_GL_SwapWindow(Window);

    public void Dispose()
    {
        // The context goes before the window it draws to, and SDL_Quit comes after both.
        if (_context != null) { SDL_GL_DestroyContext(_context); _context = null; }
        if (Window != null) { SDL_DestroyWindow(Window); Window = null; }
        SDL_Quit();
    }
}
