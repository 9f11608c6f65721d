#version 330 core
// Semi-Lagrangian advection: each texel takes the source value found by tracing the velocity back
// over "dt" (velocity in simulation texels per second, "texelSize" one simulation texel), scaled by
// "effectTime", sampled with bilinear filtering done here on the source's own texel grid, and
// multiplied by the retention factor "dissipation".
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform sampler2D uSource;
uniform vec4 texelSize;
uniform float dt;
uniform float dissipation;
uniform float effectTime;

vec4 bilerp(sampler2D s, vec2 uv) {
    ivec2 size = textureSize(s, 0);
    vec2 st = uv * vec2(size) - 0.5;
    vec2 i = floor(st);
    vec2 f = st - i;
    ivec2 p = ivec2(i);
    ivec2 hi = size - 1;
    vec4 a = texelFetch(s, clamp(p, ivec2(0), hi), 0);
    vec4 b = texelFetch(s, clamp(p + ivec2(1, 0), ivec2(0), hi), 0);
    vec4 c = texelFetch(s, clamp(p + ivec2(0, 1), ivec2(0), hi), 0);
    vec4 d = texelFetch(s, clamp(p + ivec2(1, 1), ivec2(0), hi), 0);
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}

void main() {
    vec2 stored = texture(uVelocity, vUv).xy;
    vec2 v = vec2(stored.x, -stored.y);
    vec2 from = vUv - dt * effectTime * v * texelSize.xy;
    vec4 value = dissipation * bilerp(uSource, from);
    // An 8-bit dye is rounded to the nearest step on write, so with a retention factor just below 1
    // faint values would never fade; rounding toward zero instead lets them die out. For a float
    // velocity the bias is far below anything visible.
    if (dissipation < 1.0)
        value = sign(value) * max(abs(value) - 0.5 / 255.0, 0.0);
    fragColor = value;
}
