#version 330 core
// One Jacobi iteration of the pressure Poisson equation lap(p) = div, in grid units. The divergence
// and the gradient subtraction take central differences, so the Laplacian that matches them is the
// one they compose to: neighbours two texels apart (the pass writes a target of the pressure's size).
// Clamped addressing repeats the edge texels, so the pressure has no gradient across the walls.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uPressure;
uniform sampler2D uDivergence;

void main() {
    float L = textureOffset(uPressure, vUv, ivec2(-2, 0)).x;
    float R = textureOffset(uPressure, vUv, ivec2(2, 0)).x;
    float B = textureOffset(uPressure, vUv, ivec2(0, -2)).x;
    float T = textureOffset(uPressure, vUv, ivec2(0, 2)).x;
    float div = texture(uDivergence, vUv).x;
    fragColor = vec4(0.25 * (L + R + B + T) - div, 0.0, 0.0, 1.0);
}
