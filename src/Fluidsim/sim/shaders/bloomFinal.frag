#version 330 core
// The blurred glow once more through the four-tap blur, scaled by "intensity".
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform vec4 texelSize;
uniform float intensity;

void main() {
    vec2 o = texelSize.xy * 0.5;
    vec4 sum = texture(uTexture, vUv + vec2(-o.x, -o.y))
             + texture(uTexture, vUv + vec2( o.x, -o.y))
             + texture(uTexture, vUv + vec2(-o.x,  o.y))
             + texture(uTexture, vUv + vec2( o.x,  o.y));
    fragColor = sum * 0.25 * intensity;
}
