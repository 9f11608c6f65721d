#version 330 core
// Divergence of the velocity, in grid units. At the edges of the domain the flow through the wall
// is mirrored, so that nothing leaves the box.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform vec4 texelSize;

vec2 vel(vec2 uv) { vec2 v = texture(uVelocity, uv).xy; return vec2(v.x, -v.y); }

void main() {
    vec2 vL = vUv - vec2(texelSize.x, 0.0);
    vec2 vR = vUv + vec2(texelSize.x, 0.0);
    vec2 vB = vUv - vec2(0.0, texelSize.y);
    vec2 vT = vUv + vec2(0.0, texelSize.y);
    vec2 C = vel(vUv);
    float L = vL.x < 0.0 ? -C.x : vel(vL).x;
    float R = vR.x > 1.0 ? -C.x : vel(vR).x;
    float B = vB.y < 0.0 ? -C.y : vel(vB).y;
    float T = vT.y > 1.0 ? -C.y : vel(vT).y;
    fragColor = vec4(0.5 * (R - L + T - B), 0.0, 0.0, 1.0);
}
