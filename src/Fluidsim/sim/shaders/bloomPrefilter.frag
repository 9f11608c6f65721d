#version 330 core
// Keeps what is brighter than "threshold", with a soft knee: "curve" = (threshold - knee, 2 knee, 0.25 / knee).
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform vec4 curve;
uniform float threshold;

void main() {
    vec3 c = texture(uTexture, vUv).rgb;
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - curve.x, 0.0, curve.y);
    rq = curve.z * rq * rq;
    c *= max(rq, br - threshold) / max(br, 0.0001);
    fragColor = vec4(c, 0.0);
}
