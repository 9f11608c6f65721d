#version 330 core
// One Jacobi iteration of the pressure Poisson equation: lap(p) = div, in grid units.
// Clamped addressing repeats the edge texels, so the pressure has no gradient across the walls.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uPressure;
uniform sampler2D uDivergence;
uniform vec4 texelSize;

void main() {
    float L = texture(uPressure, vUv - vec2(texelSize.x, 0.0)).x;
    float R = texture(uPressure, vUv + vec2(texelSize.x, 0.0)).x;
    float B = texture(uPressure, vUv - vec2(0.0, texelSize.y)).x;
    float T = texture(uPressure, vUv + vec2(0.0, texelSize.y)).x;
    float div = texture(uDivergence, vUv).x;
    fragColor = vec4(0.25 * (L + R + B + T - div), 0.0, 0.0, 1.0);
}
