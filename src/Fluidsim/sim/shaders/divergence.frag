#version 330 core
// Divergence of the velocity, in grid units; the neighbours are the texels beside the fragment's
// ("texelSize" is one texel). At the edges of the domain the flow through the wall is mirrored, so
// that nothing leaves the box.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform vec4 texelSize;

#define VEL(o) (textureOffset(uVelocity, vUv, o).xy * vec2(1.0, -1.0))

void main() {
    vec2 C = texture(uVelocity, vUv).xy * vec2(1.0, -1.0);
    float L = vUv.x - texelSize.x < 0.0 ? -C.x : VEL(ivec2(-1, 0)).x;
    float R = vUv.x + texelSize.x > 1.0 ? -C.x : VEL(ivec2(1, 0)).x;
    float B = vUv.y - texelSize.y < 0.0 ? -C.y : VEL(ivec2(0, -1)).y;
    float T = vUv.y + texelSize.y > 1.0 ? -C.y : VEL(ivec2(0, 1)).y;
    fragColor = vec4(0.5 * (R - L + T - B), 0.0, 0.0, 1.0);
}
