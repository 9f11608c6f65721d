#version 330 core
// The dye as the screen shows it. SHADING lights it as a relief whose height is the dye's brightness,
// from differences of texels "texelSize" (one screen pixel) apart; BLOOM adds the glow "uBloom".
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform sampler2D uBloom;
uniform vec4 texelSize;

void main() {
    vec3 c = texture(uTexture, vUv).rgb;
#ifdef SHADING
    // Height = brightness; its slope from the neighbours one screen pixel to the right and above.
    float h = length(c);
    float dx = length(texture(uTexture, vUv + vec2(texelSize.x, 0.0)).rgb) - h;
    float dy = length(texture(uTexture, vUv + vec2(0.0, texelSize.y)).rgb) - h;
    vec3 n = normalize(vec3(dx, dy, length(texelSize.xy)));
    float diffuse = clamp(dot(n, vec3(0.0, 0.0, 1.0)) + 0.7, 0.7, 1.0);
    c *= diffuse;
#endif
#ifdef BLOOM
    c += texture(uBloom, vUv).rgb;
#endif
    fragColor = vec4(c, max(c.r, max(c.g, c.b)));
}
