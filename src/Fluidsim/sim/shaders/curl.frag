#version 330 core
// Scalar curl (z vorticity) of the velocity, in grid units.
// The velocity field stores y negated; vel() turns a texel into the velocity in texture space.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform vec4 texelSize;

vec2 vel(vec2 uv) { vec2 v = texture(uVelocity, uv).xy; return vec2(v.x, -v.y); }

void main() {
    float L = vel(vUv - vec2(texelSize.x, 0.0)).y;
    float R = vel(vUv + vec2(texelSize.x, 0.0)).y;
    float B = vel(vUv - vec2(0.0, texelSize.y)).x;
    float T = vel(vUv + vec2(0.0, texelSize.y)).x;
    fragColor = vec4(0.5 * ((R - L) - (T - B)), 0.0, 0.0, 1.0);
}
