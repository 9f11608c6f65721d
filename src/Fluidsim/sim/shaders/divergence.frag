#version 330 core
// Divergence of the velocity in grid units. The projection reads the x velocity of a cell as the
// flow through its left face and the y velocity as the flow through its bottom face; with that
// reading, the divergence here, the Jacobi Laplacian and the gradient subtraction are consistent,
// so a converged pressure leaves no divergence at all. The walls let nothing through.
in vec2 vUv;
out vec4 fragColor;
uniform sampler2D uVelocity;
uniform vec4 texelSize;

vec2 vel(vec2 uv) { vec2 v = texture(uVelocity, uv).xy; return vec2(v.x, -v.y); }

void main() {
    vec2 C = vel(vUv);
    float L = vUv.x < texelSize.x ? 0.0 : C.x;
    float B = vUv.y < texelSize.y ? 0.0 : C.y;
    float R = vUv.x + texelSize.x > 1.0 ? 0.0 : vel(vUv + vec2(texelSize.x, 0.0)).x;
    float T = vUv.y + texelSize.y > 1.0 ? 0.0 : vel(vUv + vec2(0.0, texelSize.y)).y;
    fragColor = vec4(R - L + T - B, 0.0, 0.0, 1.0);
}
