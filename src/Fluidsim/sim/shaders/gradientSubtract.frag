#version 330 core
// Subtracts the pressure gradient from the velocity, leaving its divergence-free part. The pressure
// has the velocity's size, so its neighbours are the texels beside the fragment's.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uPressure;
uniform sampler2D uVelocity;

void main() {
    float L = textureOffset(uPressure, vUv, ivec2(-1, 0)).x;
    float R = textureOffset(uPressure, vUv, ivec2(1, 0)).x;
    float B = textureOffset(uPressure, vUv, ivec2(0, -1)).x;
    float T = textureOffset(uPressure, vUv, ivec2(0, 1)).x;
    vec2 stored = texture(uVelocity, vUv).xy;
    vec2 v = vec2(stored.x, -stored.y) - 0.5 * vec2(R - L, T - B);
    fragColor = vec4(v.x, -v.y, 0.0, 1.0);
}
