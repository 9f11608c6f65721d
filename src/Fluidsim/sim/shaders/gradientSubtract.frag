#version 330 core
// Subtracts the pressure gradient across each cell's left and bottom faces (see the divergence
// pass), leaving the divergence-free part of the velocity; the faces on the walls carry no flow.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uPressure;
uniform sampler2D uVelocity;
uniform vec4 texelSize;

void main() {
    float C = texture(uPressure, vUv).x;
    float L = texture(uPressure, vUv - vec2(texelSize.x, 0.0)).x;
    float B = texture(uPressure, vUv - vec2(0.0, texelSize.y)).x;
    vec2 stored = texture(uVelocity, vUv).xy;
    vec2 v = vec2(stored.x, -stored.y) - vec2(C - L, C - B);
    if (vUv.x < texelSize.x) v.x = 0.0;
    if (vUv.y < texelSize.y) v.y = 0.0;
    fragColor = vec4(v.x, -v.y, 0.0, 1.0);
}
