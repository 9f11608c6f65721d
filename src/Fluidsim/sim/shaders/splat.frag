#version 330 core
// "color" under a Gaussian centred on "_point", to be added onto the target by the draw's blending;
// distances are in normalized coordinates with x scaled by "aspectRatio", so the spot is round on screen.
in vec2 vUv;
out vec4 fragColor;
uniform float aspectRatio;
uniform vec4 _point;
uniform vec4 color;
uniform float radius;

void main() {
    vec2 d = vUv - _point.xy;
    d.x *= aspectRatio;
    fragColor = color * exp(-dot(d, d) / radius);
}
