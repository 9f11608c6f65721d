#version 330 core
// Vorticity confinement: pushes the flow around its vortices, along N x w, where N points up the
// gradient of |curl|; "curl" scales the force, "dt" is the time step. The curl has the velocity's
// size, so its neighbours are the texels beside the fragment's.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform sampler2D uCurl;
uniform float curl;
uniform float dt;

void main() {
    float L = textureOffset(uCurl, vUv, ivec2(-1, 0)).x;
    float R = textureOffset(uCurl, vUv, ivec2(1, 0)).x;
    float B = textureOffset(uCurl, vUv, ivec2(0, -1)).x;
    float T = textureOffset(uCurl, vUv, ivec2(0, 1)).x;
    float C = texture(uCurl, vUv).x;

    vec2 n = 0.5 * vec2(abs(R) - abs(L), abs(T) - abs(B));
    n /= length(n) + 1e-5;
    vec2 force = curl * C * vec2(n.y, -n.x);

    vec2 stored = texture(uVelocity, vUv).xy;
    vec2 v = vec2(stored.x, -stored.y) + force * dt;
    v = clamp(v, vec2(-1000.0), vec2(1000.0));
    fragColor = vec4(v.x, -v.y, 0.0, 1.0);
}
