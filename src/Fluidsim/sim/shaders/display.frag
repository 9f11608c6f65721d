#version 330 core
// The dye as the screen shows it. SHADING lights it as a relief whose height is the dye's brightness,
// sloping over one screen pixel ("texelSize"); BLOOM adds the glow "uBloom".
// The pass draws into a target of the dye's own size: its centre tap is the texel under the fragment.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform sampler2D uBloom;
uniform vec4 texelSize;

void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec3 c = texelFetch(uTexture, p, 0).rgb;
#ifdef SHADING
    // Height = brightness. One screen pixel is "steps" dye texels; the slope over it is taken from the
    // nearest whole texel at that distance (at least the next one), scaled to one screen pixel. One read
    // per axis and no branch: a software rasteriser runs both sides of a branch.
    ivec2 last = textureSize(uTexture, 0) - 1;
    vec2 steps = texelSize.xy * vec2(last + 1);
    vec2 reach = max(round(steps), 1.0);
    ivec2 k = ivec2(reach);
    vec2 scale = steps / reach;
    float h = length(c);
    float dx = (length(texelFetch(uTexture, min(p + ivec2(k.x, 0), last), 0).rgb) - h) * scale.x;
    float dy = (length(texelFetch(uTexture, min(p + ivec2(0, k.y), last), 0).rgb) - h) * scale.y;
    // Lit from the viewer: the z of the unit normal (dx, dy, |texelSize|), plus an ambient 0.7.
    float g2 = (dx * dx + dy * dy) / dot(texelSize.xy, texelSize.xy);
    c *= min(inversesqrt(1.0 + g2) + 0.7, 1.0);
#endif
#ifdef BLOOM
    c += texture(uBloom, vUv).rgb;
#endif
    fragColor = vec4(c, max(c.r, max(c.g, c.b)));
}
