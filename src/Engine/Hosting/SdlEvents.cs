using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>Turns SDL's events into engine input (y flipped to a bottom-left origin, points to pixels).</summary>
internal static unsafe class SdlEvents
{
    const long MouseSource = 1L << 50;
    static readonly Dictionary<(ulong, ulong), long> FingerSources = new();
    static long _nextFingerSource = 1;

    /// <summary>
    /// Picks where SDL takes pointer input from (call before SDL starts). On X11, SDL reads buttons
    /// both from the core protocol and from the XInput2 extension and drops the second copy of a
    /// press only while the button still reads as held. A window manager that grabs the button
    /// (click to focus, raise) holds the core press back until it replays it; by then a quick click
    /// has already been released on the XInput2 side, so the replayed press and release arrive as a
    /// second click. With XInput2 off every button reaches the window once, through the core
    /// protocol; touch screens then arrive as the pointer the server emulates for them (one finger).
    /// An environment setting of the same hint still wins.
    /// </summary>
    internal static void ChooseEventSources() => SDL_SetHint("SDL_VIDEO_X11_XINPUT2", "0");

    /// <summary>Pumps all pending events. Returns false when the window asked to close.</summary>
    public static bool Pump(SdlGlContext ctx, ref bool resized)
    {
        bool keepRunning = true;
        var (pw, ph) = ctx.PixelSize;
        var (ww, wh) = ctx.PointSize;
        float sx = ww > 0 ? pw / (float)ww : 1f, sy = wh > 0 ? ph / (float)wh : 1f;

        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    keepRunning = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:   // density and refresh may differ there
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    resized = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    WindowVisibility.Apply((SDL_EventType)e.type);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                {
                    var p = new Vector2(e.motion.x * sx, ph - e.motion.y * sy);
                    Input.Input.MouseMoved(p);
                    Input.Input.FingerMove(MouseSource, p);
                    break;
                }
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != 1) break;
                    Input.Input.FingerDown(MouseSource, new Vector2(e.button.x * sx, ph - e.button.y * sy));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != 1) break;
                    Input.Input.FingerUp(MouseSource, new Vector2(e.button.x * sx, ph - e.button.y * sy));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    Input.Input.Scrolled(e.wheel.y);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    Input.Input.FingerDown(SourceOf(e.tfinger, create: true), FingerPixels(e.tfinger, pw, ph));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    Input.Input.FingerMove(SourceOf(e.tfinger, create: false), FingerPixels(e.tfinger, pw, ph));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                    Input.Input.FingerUp(SourceOf(e.tfinger, create: false), FingerPixels(e.tfinger, pw, ph));
                    Forget(e.tfinger);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    Input.Input.FingerCancel(SourceOf(e.tfinger, create: false));
                    Forget(e.tfinger);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    if (e.key.repeat) Input.Input.KeyRepeated((Input.Key)(int)e.key.scancode);
                    else Input.Input.KeyDown((Input.Key)(int)e.key.scancode);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    Input.Input.KeyUp((Input.Key)(int)e.key.scancode);
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                {
                    string? text = SDL3.PtrToStringUTF8(e.text.text);
                    if (!string.IsNullOrEmpty(text)) Input.Input.TextTyped(text);
                    break;
                }
            }
        }
        return keepRunning;
    }

    /// <summary>
    /// Puts a press or release of the main mouse button at a pixel (bottom-left origin) into the
    /// window's event queue, as the window system would send it (scripts).
    /// </summary>
    public static void PushMouseButton(SdlGlContext ctx, bool down, Vector2 pixel)
    {
        var (pw, ph) = ctx.PixelSize;
        var (ww, wh) = ctx.PointSize;
        float sx = ww > 0 ? pw / (float)ww : 1f, sy = wh > 0 ? ph / (float)wh : 1f;
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.windowID = SDL_GetWindowID(ctx.Window);
        e.button.button = 1;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = pixel.X / sx;
        e.button.y = (ph - pixel.Y) / sy;
        if (!SDL_PushEvent(&e)) Services.Log.Warning($"A scripted mouse button could not be queued: {SDL_GetError()}");
    }

    static Vector2 FingerPixels(in SDL_TouchFingerEvent f, int pw, int ph) => new(f.x * pw, (1f - f.y) * ph);

    static long SourceOf(in SDL_TouchFingerEvent f, bool create)
    {
        var key = ((ulong)f.touchID, (ulong)f.fingerID);
        if (FingerSources.TryGetValue(key, out long s)) return s;
        if (!create) return -1;
        s = _nextFingerSource++;
        FingerSources[key] = s;
        return s;
    }

    static void Forget(in SDL_TouchFingerEvent f) => FingerSources.Remove(((ulong)f.touchID, (ulong)f.fingerID));
}
