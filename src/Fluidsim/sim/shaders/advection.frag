#version 330 core
// Semi-Lagrangian advection: each texel takes the source value found by tracing the velocity back
// over "dt" (velocity in simulation texels per second, "texelSize" one simulation texel), scaled by
// "effectTime", and multiplied by the retention factor "dissipation". The source is sampled with
// bilinear filtering on its own texel grid; every field the pass reads (RG16F velocity, RGBA8 dye) is
// a bilinear, clamped target, so the sampler does that filtering.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform sampler2D uSource;
uniform vec4 texelSize;
uniform float dt;
uniform float dissipation;
uniform float effectTime;

void main() {
    vec2 stored = texture(uVelocity, vUv).xy;
    vec2 v = vec2(stored.x, -stored.y);
    vec2 from = vUv - dt * effectTime * v * texelSize.xy;
    vec4 value = dissipation * texture(uSource, from);
    // An 8-bit dye is rounded to the nearest step on write, so with a retention factor just below 1
    // faint values would never fade; rounding toward zero instead lets them die out. For a float
    // velocity the bias is far below anything visible.
    if (dissipation < 1.0)
        value -= clamp(value, -0.5 / 255.0, 0.5 / 255.0);
    fragColor = value;
}
