using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace fluidsim.Simulation;

/// <summary>
/// The offscreen benchmark behind <c>fluidsim bench</c>: a fixed time step and a scripted drag over the
/// fluid. It times real frames against floor frames (the same draws into the same targets, every pass
/// replaced by a one-tap copy of its input) interleaved in one run, counts draws and managed
/// allocations per frame, then times the pass groups, bracketed by finishes and by GPU timer queries.
/// It also gives the start-up time to the first frame and the peak resident memory, from the process itself.
/// </summary>
public static class FluidBench
{
    const int WarmupFrames = 60;

    /// <summary>The presets: default, the simulation's own defaults; max, the finest grids with bloom and shading.</summary>
    public static readonly string[] Presets = ["default", "max"];

    /// <summary>The bench's run unless the command line says otherwise: 600 frames at 1080x1920.</summary>
    public static void Defaults(HostOptions options)
    {
        if (!options.FramesGiven) options.Frames = 600;
        if (!options.SizeGiven) { options.Width = 1080; options.Height = 1920; }
    }

    /// <param name="buildSimulation">makes the simulation the app runs (camera, quad, passes) in the bench's scene</param>
    public static int Run(HostOptions options, string preset, TextWriter output, Func<FluidSim> buildSimulation)
    {
        int frames = options.Frames;
        int profileFrames = Math.Max(30, frames / 4);
        int totalFrames = WarmupFrames * 2 + frames * 2 + profileFrames * 3 + 8;

        using var host = new HeadlessHost(options.Width, options.Height, 1f / 60f);
        FluidSim? sim = null;
        Scenes.Register(0, "bench", () =>
        {
            sim = buildSimulation();
            ApplyPreset(sim, preset);
        });
        Scenes.Load(0);
        sim!.ResetParameter();
        var script = TouchScript.Parse(DragScript(options.Width, options.Height, totalFrames), "bench drag");
        var real = sim.passes!;
        var floor = Floor();
        var gl = GraphicsDevice.GL;

        // Wall time of a frame, and in lastCpuMs the CPU time all the process's threads spent on it.
        double lastCpuMs = 0;
        double Frame(FluidPassSet passes)
        {
            sim.passes = passes;
            double cpu0 = ProcessFigures.CpuMilliseconds();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(1, script);
            gl.Finish();
            lastCpuMs = ProcessFigures.CpuMilliseconds() - cpu0;
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        // The first frame shown: start-up includes the runtime, the GL context, the shaders and the targets.
        Frame(real);
        var (startupSeconds, firstFramePeakMb) = ProcessFigures.SinceStart();
        for (int i = 1; i < WarmupFrames; i++) { Frame(real); Frame(floor); }
        Frame(floor);

        var realMs = new double[frames];
        var floorMs = new double[frames];
        var realCpu = new double[frames];
        var floorCpu = new double[frames];
        int draws = 0;
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            // Alternate which of the two goes first, so that neither always follows the other.
            long before = GC.GetAllocatedBytesForCurrentThread();
            if ((i & 1) == 0)
            {
                realMs[i] = Frame(real); realCpu[i] = lastCpuMs; draws = GraphicsDevice.DrawCalls;
                floorMs[i] = Frame(floor); floorCpu[i] = lastCpuMs;
            }
            else
            {
                floorMs[i] = Frame(floor); floorCpu[i] = lastCpuMs;
                realMs[i] = Frame(real); realCpu[i] = lastCpuMs; draws = GraphicsDevice.DrawCalls;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        sim.passes = real;

        var finishGroups = new GroupTimes(profileFrames);
        sim.profiler = new FinishProfiler(finishGroups);
        for (int i = 0; i < profileFrames; i++) { finishGroups.NextFrame(); host.RunFrames(1, script); gl.Finish(); }

        var floorGroups = new GroupTimes(profileFrames);
        sim.profiler = new FinishProfiler(floorGroups);
        sim.passes = floor;
        for (int i = 0; i < profileFrames; i++) { floorGroups.NextFrame(); host.RunFrames(1, script); gl.Finish(); }
        sim.passes = real;

        var gpuGroups = new GroupTimes(profileFrames);
        using (var timer = new GpuTimer(GroupTimes.Groups))
        {
            var timerProfiler = new TimerProfiler(timer);
            sim.profiler = timerProfiler;
            for (int i = 0; i < profileFrames; i++)
            {
                gpuGroups.NextFrame();
                timerProfiler.Reset();
                host.RunFrames(1, script);
                for (int g = 0; g < GroupTimes.Groups; g++)
                    if (timerProfiler.Used[g]) gpuGroups.Add(g, timer.ReadMilliseconds(g));
            }
        }
        sim.profiler = null;
        floor.Dispose();

        double realMedian = Percentile(realMs, 0.5), floorMedian = Percentile(floorMs, 0.5);
        var w = new Report(output);
        w.Line("size", $"{options.Width}x{options.Height}");
        w.Line("preset", preset);
        w.Line("frames", frames);
        w.Line("renderer", GraphicsDevice.Renderer);
        w.Line("frame_ms_median", realMedian);
        w.Line("frame_ms_p95", Percentile(realMs, 0.95));
        w.Line("floor_ms_median", floorMedian);
        w.Line("floor_ratio", realMedian / floorMedian);
        if (ProcessFigures.HasCpuTime)
        {
            w.Line("cpu_ms_median", Percentile(realCpu, 0.5));
            w.Line("floor_cpu_ms_median", Percentile(floorCpu, 0.5));
        }
        w.Line("draws_per_frame", draws);
        w.Line("alloc_bytes_per_frame", allocated / (double)(frames * 2));
        w.Line("startup_s", startupSeconds);
        w.Line("peak_rss_first_frame_mb", firstFramePeakMb);
        w.Line("peak_rss_mb", ProcessFigures.SinceStart().PeakMb);
        string[] names = { "splats", "step", "bloom", "display" };
        for (int g = 0; g < GroupTimes.Groups; g++) w.Line(names[g] + "_ms", finishGroups.Median(g));
        for (int g = 0; g < GroupTimes.Groups; g++) w.Line("gpu_" + names[g] + "_ms", gpuGroups.Median(g));
        for (int g = 0; g < GroupTimes.Groups; g++) w.Line("floor_" + names[g] + "_ms", floorGroups.Median(g));
        return 0;
    }

    static void ApplyPreset(FluidSim sim, string preset)
    {
        // The defaults inject no velocity; a force makes the bench's fluid move as a user's would.
        sim.m_forceScale = new Vector2(0.5f, 0.5f);
        if (preset == "max")
        {
            sim.SIM_RESOLUTION = 256;
            sim.DYE_RESOLUTION = 1024;
            sim.BLOOM = true;
            sim.SHADING = true;
        }
    }

    /// <summary>Strokes of one finger around the centre: down, 90 frames along a circle, up, and again.</summary>
    static string DragScript(int width, int height, int frames)
    {
        var s = new StringBuilder();
        float cx = width / 2f, cy = height / 2f, r = Math.Min(width, height) * 0.3f;
        const int stroke = 90;
        for (int f = 1; f <= frames; f++)
        {
            int k = (f - 1) % stroke;
            float a = (f - 1) * 0.07f;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a * 1.3f);
            string phase = k == 0 ? "began" : k == stroke - 1 ? "ended" : "moved";
            s.Append(CultureInfo.InvariantCulture, $"{f} 0 {phase} {x:0.0} {y:0.0}\n");
        }
        return s.ToString();
    }

    /// <summary>The process's own figures: seconds since it started, its peak resident memory, its CPU time.</summary>
    static class ProcessFigures
    {
        public static bool HasCpuTime => ProcessCpu.Available;

        /// <summary>User and system CPU time of all the process's threads, in milliseconds; 0 where it cannot be read.</summary>
        public static double CpuMilliseconds() => ProcessCpu.Seconds() * 1000.0;

        public static (double Seconds, double PeakMb) SinceStart()
        {
            using var self = Process.GetCurrentProcess();
            return ((DateTime.Now - self.StartTime).TotalSeconds, self.PeakWorkingSet64 / (1024.0 * 1024.0));
        }
    }

    static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    sealed class Report(TextWriter output)
    {
        public void Line(string key, string value) => output.WriteLine($"{key}={value}");
        public void Line(string key, int value) => Line(key, value.ToString(CultureInfo.InvariantCulture));
        public void Line(string key, double value) => Line(key, value.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>Per-frame milliseconds of each pass group.</summary>
    sealed class GroupTimes(int frames)
    {
        public const int Groups = 4;
        readonly double[,] _ms = new double[frames, Groups];
        int _frame = -1;

        public void NextFrame() => _frame++;
        public void Add(int group, double ms) => _ms[_frame, group] += ms;

        public double Median(int group)
        {
            var v = new double[_frame + 1];
            for (int i = 0; i < v.Length; i++) v[i] = _ms[i, group];
            return Percentile(v, 0.5);
        }
    }

    /// <summary>Waits for the GPU at both ends of every group and times the gap on the clock.</summary>
    sealed class FinishProfiler(GroupTimes times) : IFluidProfiler
    {
        long _start;

        public void Begin(FluidPassGroup group)
        {
            GraphicsDevice.GL.Finish();
            _start = Stopwatch.GetTimestamp();
        }

        public void End(FluidPassGroup group)
        {
            GraphicsDevice.GL.Finish();
            times.Add((int)group, Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
        }
    }

    /// <summary>Brackets every group with a timer query, one slot per group.</summary>
    sealed class TimerProfiler(GpuTimer timer) : IFluidProfiler
    {
        public readonly bool[] Used = new bool[GroupTimes.Groups];
        public void Reset() => Array.Clear(Used);
        public void Begin(FluidPassGroup group) { timer.Begin((int)group); Used[(int)group] = true; }
        public void End(FluidPassGroup group) => timer.End();
    }

    /// <summary>
    /// Every pass replaced by a one-tap copy of its main input (a pass that reads none writes zero); the
    /// draws keep their blending and their footprint.
    /// </summary>
    static FluidPassSet Floor() => new((_, input, _) =>
    {
        string source = input == FluidPassSet.NoInput
            ? "#version 330 core\nin vec2 vUv;\nout vec4 fragColor;\nvoid main() { fragColor = vec4(0.0); }\n"
            : "#version 330 core\nin vec2 vUv;\nout vec4 fragColor;\nuniform sampler2D " + input + ";\n" +
              "void main() { fragColor = texture(" + input + ", vUv); }\n";
        var copy = Material.Owning(Shader.FromFragmentSource("floor-" + (input == FluidPassSet.NoInput ? "none" : input), source));
        copy.CheckParameters = false;
        return copy;
    });
}
