using System.Numerics;
using Engine.Graphics;

namespace fluidsim.Simulation;

public sealed partial class FluidSim
{
    /// <summary>
    /// Advances the fluid by <paramref name="dt"/>: curl, vorticity confinement, divergence, pressure
    /// decay, pressure iterations, gradient subtraction, then advection of the velocity and the dye.
    /// A pass whose switch is off sets nothing, draws nothing and swaps nothing. The curl, vorticity,
    /// pressure and gradient passes write a target of the size they read, so they address neighbours by
    /// whole-texel offsets and take no texel size; the divergence (its walls) and the advection (its trace
    /// back) do. Passes that read the velocity only at texel centres bind it point-sampled: the same
    /// values, one texel a read instead of four; only the advection's trace back needs it filtered. A step that stands for
    /// <paramref name="merged"/> steps (the frame-rate floor, 30 frames a second) applies the dye's retention
    /// that many times, and advects the velocity in that many sub-steps, the dye in one.
    /// </summary>
    internal void Step(float dt, int merged = 1)
    {
        var texelSize = new Vector4(1f / simWidth, 1f / simHeight, 0, 0);
        var vel = velocity!;
        var prs = pressure!;

        if (UseCurl)
        {
            var m = passes!.curlMaterial;
            m.SetTexture("uVelocity", vel[0], pointSampled: true);
            Graphics.Blit(vel[0], curl, m);
        }

        if (UseVorticity)
        {
            var m = passes!.vorticityMaterial;
            m.SetTexture("uVelocity", vel[0], pointSampled: true);
            m.SetTexture("uCurl", curl);
            m.SetFloat("curl", CURL);
            m.SetFloat("dt", dt);
            Graphics.Blit(vel[1], m);
            Swap(vel);
        }

        if (UseDvergenceShader)
        {
            var m = passes!.divergenceShader;
            m.SetVector("texelSize", texelSize);
            m.SetTexture("uVelocity", vel[0], pointSampled: true);
            Graphics.Blit(divergence, m);
        }

        if (UseClearShader)
        {
            var m = passes!.clearShader;
            m.SetTexture("uTexture", prs[0]);
            m.SetFloat("_value", PRESSURE_DISSIPATION);
            Graphics.Blit(prs[1], m);
            Swap(prs);
        }

        if (UsePressureShader)
        {
            var m = passes!.pressureShader;
            m.SetTexture("uDivergence", divergence);
            for (int i = 0; i < PRESSURE_ITERATIONS; i++)
            {
                m.SetTexture("uPressure", prs[0]);
                Graphics.Blit(prs[1], m);
                Swap(prs);
            }
        }

        if (UseGradienSubtractShader)
        {
            var m = passes!.gradienSubtractShader;
            m.SetTexture("uPressure", prs[0]);
            m.SetTexture("uVelocity", vel[0], pointSampled: true);
            Graphics.Blit(vel[1], m);
            Swap(vel);
        }

        if (UseAdvectionManualFilteringShader)
        {
            var m = passes!.advectionManualFilteringShader;
            m.SetVector("texelSize", texelSize);
            m.SetFloat("effectTime", SPEED_EFFECT);
            // The velocity carries itself in one trace back per step it stands for: traced back over a
            // merged step's whole length, a fast flow turns to grain (each texel's source lands cells away
            // from its neighbours'). On the grid this costs one small pass a merged step.
            m.SetFloat("dt", dt / merged);
            m.SetFloat("dissipation", VELOCITY_DISSIPATION);
            for (int i = 0; i < merged; i++)
            {
                m.SetTexture("uVelocity", vel[0], pointSampled: true);
                m.SetTexture("uSource", vel[0]);
                Graphics.Blit(vel[1], m);
                Swap(vel);
            }

            // The dye follows the step's velocity in one trace back over the whole length.
            var dye = density!;
            m.SetFloat("dt", dt);
            m.SetTexture("uVelocity", vel[0], pointSampled: false);
            m.SetTexture("uSource", dye[0]);
            m.SetFloat("dissipation", Retention(DENSITY_DISSIPATION, merged));
            Graphics.Blit(dye[1], m);
            Swap(dye);
        }
    }

    static float Retention(float perStep, int steps) => steps == 1 ? perStep : MathF.Pow(perStep, steps);
}
