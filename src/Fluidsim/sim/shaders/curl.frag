#version 330 core
// Scalar curl (z vorticity) of the velocity, in grid units. The pass writes a target of the velocity's
// size, so the neighbours are the texels beside the fragment's, addressed by whole-texel offsets.
// The velocity field stores y negated; VEL turns a texel into the velocity in texture space.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;

#define VEL(o) (textureOffset(uVelocity, vUv, o).xy * vec2(1.0, -1.0))

void main() {
    float L = VEL(ivec2(-1, 0)).y;
    float R = VEL(ivec2(1, 0)).y;
    float B = VEL(ivec2(0, -1)).x;
    float T = VEL(ivec2(0, 1)).x;
    fragColor = vec4(0.5 * ((R - L) - (T - B)), 0.0, 0.0, 1.0);
}
