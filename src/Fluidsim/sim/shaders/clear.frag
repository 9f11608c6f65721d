#version 330 core
// The previous pressure scaled by "_value": the solve starts from what the last step found.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform float _value;

void main() {
    fragColor = _value * texture(uTexture, vUv);
}
