#version 330 core
// Four bilinear taps half a texel of the input ("texelSize") around the centre: a box blur that also
// resamples between pyramid levels. Drawn opaque going down and additively coming back up.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform vec4 texelSize;

void main() {
    vec2 o = texelSize.xy * 0.5;
    vec4 sum = texture(uTexture, vUv + vec2(-o.x, -o.y))
             + texture(uTexture, vUv + vec2( o.x, -o.y))
             + texture(uTexture, vUv + vec2(-o.x,  o.y))
             + texture(uTexture, vUv + vec2( o.x,  o.y));
    fragColor = sum * 0.25;
}
