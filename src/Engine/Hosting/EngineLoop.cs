using Engine.Graphics;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// The frame both hosts run: the same code whatever drives the clock and the input. Order: input →
/// interface events → the main-thread queue (<see cref="MainThread"/>) → Update → routines → delayed
/// calls → tweens → LateUpdate → camera and interface drawing → end-of-frame routines → deferred
/// destroys → pending scene load → sound → end-of-frame hooks; the host then presents.
/// </summary>
public static class EngineLoop
{
    /// <summary>Set when the app asked to quit; hosts stop after the current frame.</summary>
    public static bool QuitRequested => Services.App.IsQuitRequested;

    /// <summary>Asks the host to stop after this frame (runs OnApplicationQuit first).</summary>
    public static void Quit() => Services.App.Quit();

    /// <summary>Runs one frame that took <paramref name="deltaSeconds"/> of real time; the host pumped events before.</summary>
    public static void RunFrame(float deltaSeconds) => RunFrame(deltaSeconds, deltaSeconds);

    /// <summary>
    /// Runs one frame whose clocks advance by <paramref name="deltaSeconds"/> while
    /// <paramref name="realSeconds"/> really passed (more, after a stall the host capped).
    /// </summary>
    public static void RunFrame(float deltaSeconds, double realSeconds)
    {
        Scenes.InFrame = true;
        try
        {
            GraphicsDevice.ResetFrameCounters();
            Time.BeginFrame(deltaSeconds, realSeconds);
            Input.Input.BeginFrame();
            FrameHooks.RaiseAfterInput();
            MainThread.RunPending();
            World.RunUpdate();
            Routines.ResumeWaiting();
            DelayedCalls.RunDue();
            FrameHooks.RaiseTweens();
            World.RunLateUpdate();
            RenderPipeline.RenderFrame();
            Routines.ResumeEndOfFrame();
            World.FlushDestroys();
        }
        finally { Scenes.InFrame = false; }
        Scenes.RunPendingLoad();
        Audio.SoundSystem.Update();
        FrameHooks.RaiseEndOfFrame();
    }

    /// <summary>Calls OnApplicationQuit on every component, then destroys every object.</summary>
    public static void Shutdown()
    {
        World.RunApplicationQuit();
        World.Clear();
        Tween.Tweens.Reset();
        UI.UISystem.Reset();
    }

    /// <summary>Forgets all engine state (between tests sharing one host).</summary>
    public static void ResetState()
    {
        World.Clear();
        Tween.Tweens.Reset();
        UI.UISystem.Reset();
        Scenes.ClearRegistrations();
        Time.Reset();
        Input.Input.Reset();
        MainThread.Reset();
        Services.App.ResetQuitRequest();
    }
}
