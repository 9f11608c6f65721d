using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using fluidsim;
using fluidsim.Simulation;

namespace Fluidsim.Tests.Sim;

/// <summary>Builds the simulation scene on the shared host and reads its fields back.</summary>
internal static class SimFixture
{
    /// <summary>A scene with the camera, the quad and a <see cref="FluidSim"/> whose targets exist.</summary>
    public static FluidSim Start(HeadlessHost h, int width = 64, int height = 64, Action<FluidSim>? configure = null)
    {
        h.Resize(width, height);
        Rand.Seed(7);
        FluidSim? sim = null;
        Scenes.Register(0, "sim-test", () =>
        {
            sim = MainScene.BuildSimulation();
            sim.m_forceScale = new Vector2(1f, 1f);
            configure?.Invoke(sim);
        });
        Scenes.Load(0);
        sim!.ResetParameter();
        return sim;
    }

    // ---- touches: finger ids are the preferred ids, free at the start of every test ----
    public static void Down(int finger, float x, float y) => Input.FingerDown(1000 + finger, new Vector2(x, y), finger);
    public static void Move(int finger, float x, float y) => Input.FingerMove(1000 + finger, new Vector2(x, y));
    public static void Up(int finger, float x, float y) => Input.FingerUp(1000 + finger, new Vector2(x, y));

    /// <summary>One finger down at <paramref name="from"/>, moved in even steps to <paramref name="to"/> one frame each, then lifted.</summary>
    public static void Drag(HeadlessHost h, Vector2 from, Vector2 to, int steps, int finger = 0)
    {
        Down(finger, from.X, from.Y);
        h.RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Move(finger, p.X, p.Y);
            h.RunFrames(1);
        }
        Up(finger, to.X, to.Y);
        h.RunFrames(1);
    }

    /// <summary>Adds a velocity splat at a screen pixel straight into the velocity field.</summary>
    public static void SplatVelocity(FluidSim sim, float x, float y, float dx, float dy)
    {
        sim.Splat(sim.velocity![0], x, y, dx, dy);
    }

    public static void AllSwitches(FluidSim sim, bool on)
    {
        sim.UseCurl = sim.UseVorticity = sim.UseDvergenceShader = sim.UseClearShader = on;
        sim.UsePressureShader = sim.UseGradienSubtractShader = sim.UseAdvectionManualFilteringShader = on;
    }

    /// <summary>A read-back field: RGBA floats, rows bottom-up.</summary>
    public sealed class Field
    {
        public Field(RenderTexture rt) { Width = rt.Width; Height = rt.Height; Data = Graphics.ReadPixels(rt); }
        public int Width { get; }
        public int Height { get; }
        public float[] Data { get; }
        public float At(int x, int y, int channel) => Data[(y * Width + x) * 4 + channel];

        public float Sum(int channel)
        {
            double s = 0;
            for (int i = channel; i < Data.Length; i += 4) s += Data[i];
            return (float)s;
        }

        /// <summary>Centre of mass in normalized coordinates, weighted by the sum of the colour channels.</summary>
        public Vector2 CentreOfMass()
        {
            double sx = 0, sy = 0, sw = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    double w = At(x, y, 0) + At(x, y, 1) + At(x, y, 2);
                    sx += w * (x + 0.5) / Width; sy += w * (y + 0.5) / Height; sw += w;
                }
            return sw > 0 ? new Vector2((float)(sx / sw), (float)(sy / sw)) : new Vector2(float.NaN);
        }

        /// <summary>All colour: the sum of the red, green and blue channels.</summary>
        public float Colour() => Sum(0) + Sum(1) + Sum(2);

        /// <summary>Colour in the texel under a normalized position.</summary>
        public float ColourAt(Vector2 uv)
        {
            int x = Math.Clamp((int)(uv.X * Width), 0, Width - 1), y = Math.Clamp((int)(uv.Y * Height), 0, Height - 1);
            return At(x, y, 0) + At(x, y, 1) + At(x, y, 2);
        }

        public float Mean(int channel) => Sum(channel) / (Width * Height);

        /// <summary>Texel of the largest value of a channel, in normalized coordinates of its centre.</summary>
        public Vector2 Peak(int channel, bool absolute = false)
        {
            int best = 0; float bestValue = float.MinValue;
            for (int i = 0; i < Width * Height; i++)
            {
                float v = Data[i * 4 + channel];
                if (absolute) v = MathF.Abs(v);
                if (v > bestValue) { bestValue = v; best = i; }
            }
            return new Vector2((best % Width + 0.5f) / Width, (best / Width + 0.5f) / Height);
        }

        public bool SameAs(Field other)
        {
            if (other.Data.Length != Data.Length) return false;
            for (int i = 0; i < Data.Length; i++) if (Data[i] != other.Data[i]) return false;
            return true;
        }
    }
}
