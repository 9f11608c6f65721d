#version 330 core
// One Jacobi iteration of the pressure Poisson equation lap(p) = div, in grid units. The divergence
// and the gradient subtraction take central differences, so the Laplacian that matches them is the
// one they compose to: neighbours two texels apart. Clamped addressing repeats the edge texels, so
// the pressure has no gradient across the walls.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uPressure;
uniform sampler2D uDivergence;
uniform vec4 texelSize;

void main() {
    vec2 dx = vec2(2.0 * texelSize.x, 0.0), dy = vec2(0.0, 2.0 * texelSize.y);
    float L = texture(uPressure, vUv - dx).x;
    float R = texture(uPressure, vUv + dx).x;
    float B = texture(uPressure, vUv - dy).x;
    float T = texture(uPressure, vUv + dy).x;
    float div = texture(uDivergence, vUv).x;
    fragColor = vec4(0.25 * (L + R + B + T) - div, 0.0, 0.0, 1.0);
}
