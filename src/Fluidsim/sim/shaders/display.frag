#version 330 core
// The dye as the screen shows it. SHADING lights it as a relief whose height is the dye's brightness,
// from differences of texels "texelSize" (one screen pixel) apart; BLOOM adds the glow "uBloom".
// The pass draws into a target of the dye's own size: its centre tap is the texel under the fragment.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uTexture;
uniform sampler2D uBloom;
uniform vec4 texelSize;

#ifdef SHADING
// The dye "steps" dye texels away along one axis, filtered bilinearly as a sampler would. The fragment
// sits on a texel centre, so the sample lies between two texels of its row or column: one blend of two
// single-texel reads gives it, and the first is the centre itself when the step is under one texel.
vec3 Along(ivec2 p, ivec2 axis, float steps, vec3 centre, ivec2 last) {
    float whole = floor(steps);
    ivec2 q = p + axis * int(whole);
    vec3 a = centre;
    if (whole != 0.0) a = texelFetch(uTexture, min(q, last), 0).rgb;
    vec3 b = texelFetch(uTexture, min(q + axis, last), 0).rgb;
    return mix(a, b, steps - whole);
}
#endif

void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec3 c = texelFetch(uTexture, p, 0).rgb;
#ifdef SHADING
    // Height = brightness; its slope from the neighbours one screen pixel to the right and above.
    ivec2 size = textureSize(uTexture, 0);
    vec2 steps = texelSize.xy * vec2(size);
    float h = length(c);
    float dx = length(Along(p, ivec2(1, 0), steps.x, c, size - 1)) - h;
    float dy = length(Along(p, ivec2(0, 1), steps.y, c, size - 1)) - h;
    // Lit from the viewer: the z of the unit normal (dx, dy, |texelSize|), plus an ambient 0.7.
    float l2 = dot(texelSize.xy, texelSize.xy);
    float nz = sqrt(l2) * inversesqrt(dx * dx + dy * dy + l2);
    c *= min(nz + 0.7, 1.0);
#endif
#ifdef BLOOM
    c += texture(uBloom, vUv).rgb;
#endif
    fragColor = vec4(c, max(c.r, max(c.g, c.b)));
}
