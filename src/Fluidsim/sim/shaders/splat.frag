#version 330 core
// Adds "color" to "uTarget" under a Gaussian centred on "_point"; distances are in normalized
// coordinates with x scaled by "aspectRatio", so the spot is round on screen.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTarget;
uniform float aspectRatio;
uniform vec4 _point;
uniform vec4 color;
uniform float radius;

void main() {
    vec2 d = vUv - _point.xy;
    d.x *= aspectRatio;
    float falloff = exp(-dot(d, d) / radius);
    fragColor = texture(uTarget, vUv) + color * falloff;
}
