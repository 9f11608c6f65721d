#version 330 core
// Subtracts the pressure gradient from the velocity, leaving its divergence-free part.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uPressure;
uniform sampler2D uVelocity;
uniform vec4 texelSize;

void main() {
    float L = texture(uPressure, vUv - vec2(texelSize.x, 0.0)).x;
    float R = texture(uPressure, vUv + vec2(texelSize.x, 0.0)).x;
    float B = texture(uPressure, vUv - vec2(0.0, texelSize.y)).x;
    float T = texture(uPressure, vUv + vec2(0.0, texelSize.y)).x;
    vec2 stored = texture(uVelocity, vUv).xy;
    vec2 v = vec2(stored.x, -stored.y) - 0.5 * vec2(R - L, T - B);
    fragColor = vec4(v.x, -v.y, 0.0, 1.0);
}
