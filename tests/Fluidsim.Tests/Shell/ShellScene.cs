/*
 * Builds a reduced main scene for the shell tests: the managers, the simulation, optionally the
 * automatic swipe driver, and the parameter controller. Load registers the scene, loads it and
 * hands back the two parts that tests inspect; the caller then runs the frames. DistinctProfile
 * and SavedSettings supply two sets of values, so a test can tell from a number such as curl, 17
 * or 40, which source was applied. A profile file must be on disk before the first frame if it is
 * to take part.
 */
using Engine.Hosting;
using Engine.Scene;
using fluidsim;
using fluidsim.Simulation;

namespace Fluidsim.Tests.Shell;

/// <summary>The main scene's shell part on the shared host: bootstrap, simulation and parameter controller.</summary>
internal static class ShellScene
{
    /// <summary>A profile whose every value differs from the simulation's defaults and from <see cref="SavedSettings"/>.</summary>
    public static FluidParameters DistinctProfile() => new()
    {
        Saturation = 0.9f, Brightness = 0.8f, simResolution = 32, dyeResolution = 64,
        densityDissipation = 0.97f, velocityDissipation = 0.96f, pressureDissipation = 0.7f, pressureIteration = 11,
        curl = 17, splatRadius = 0.45f, speedEffect = 1.25f, shading = true, colorful = true, bloom = true,
        bloomIterations = 3, bloomResolution = 32, bloomIntensity = 0.33f, bloomThreshold = 0.44f, bloomSoftKnee = 0.55f,
        impulseRadius = 0.07f, forceScale = new System.Numerics.Vector2(1.5f, 2.5f), scale = 3f,
        autoPlay = false, countAutoPlay = 6, speedAuto = 3.5f,
        UseCurl = false, UseVorticity = true, UseDvergenceShader = false, UseClearShader = true,
        UsePressureShader = false, UseGradienSubtractShader = true, UseAdvectionManualFilteringShader = false,
    };

    /// <summary>
    /// Fills the given object in place and writes nothing to disk; a caller that wants a file must
    /// save it. IsSaveSetting is set because the values count at start only with that flag.
    /// </summary>
    public static void SavedSettings(SettingData s)
    {
        s.IsSaveSetting = true;
        s.Brightness = 0.6f; s.Saturation = 0.5f; s.colorful = false;
        s.simResolution = 48; s.dyeResolution = 160; s.densityDissipation = 0.93f;
        s.radius = 2f; s.splatRadius = 0.2f; s.curl = 40; s.pressureDissipation = 0.65f;
        s.autoPlay = true; s.countAutoPlay = 3; s.bloom = false; s.bloomIntensity = 1.5f; s.bloomThreshold = 0.25f;
        s.shading = false; s.delta = 0.0125f; s.speed = 2.25f;
    }

    /// <summary>
    /// The objects a test needs to reach after loading, so it need not search the scene for them.
    /// </summary>
    public sealed class Parts
    {
        public required FluidSim Sim;
        public required FluidParametersController Controller;
    }

    /// <summary>Builds and loads the scene; the first frame has not run yet.</summary>
    public static Parts Load(StateGameEnum state = StateGameEnum.Game, FluidParameters? profile = null, DefaultProfile? defaultProfile = null,
        string? music = null, bool withDriver = true)
    {
        // Assigned inside the scene's build function, so the return below relies on Scenes.Load
        // running that function before it comes back.
        Parts? parts = null;
        Scenes.Register(1, "shell-test", () =>
        {
            var managers = new SceneObject("ManagersCreator").AddComponent<ManagersCreator>();
            managers.curStateGame = state;
            managers.defaultProfile = defaultProfile;
            var sim = MainScene.BuildSimulation();
            sim.musicAudioClip = music;
            if (withDriver)
            {
                var driver = new SceneObject("AutoSwipe").AddComponent<AutoSwipe>();
                driver.fluidSim = sim;
                // Equal lower and upper bounds leave no randomness: the delay is 0.5 seconds, and
                // tests can count on four delays in 120 frames.
                driver.autoParameters = new AutoParameters { delayRange = new System.Numerics.Vector2(0.5f, 0.5f) };
            }
            var controller = new SceneObject("FluidParametersController").AddComponent<FluidParametersController>();
            controller.fluidSim = sim;
            // Without a profile of its own, a test gets DistinctProfile, whose autoPlay is false;
            // automatic mode then has to come from saved settings.
            controller.fluidParameters = profile ?? DistinctProfile();
            parts = new Parts { Sim = sim, Controller = controller };
        });
        Scenes.Load("shell-test");
        return parts!;
    }

    public static string MusicClip => Path.Combine(AppContext.BaseDirectory, "assets", "music", "ambient.ogg");
}
