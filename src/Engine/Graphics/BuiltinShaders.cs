namespace Engine.Graphics;

/// <summary>Programs the engine itself needs: the plain copy and the unlit textured mesh.</summary>
internal static class BuiltinShaders
{
    static Shader? _copy, _unlit;

    public static Shader Copy => _copy ??= Shader.FromFragmentSource("builtin-copy", """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        void main() { fragColor = texture(_MainTex, vUv); }
        """);

    /// <summary>Textured mesh: position (location 0) and uv (location 1), "_MVP" matrix, "_MainTex" and "_Color" tint.</summary>
    public static Shader Unlit => _unlit ??= Shader.FromSource("builtin-unlit", """
        #version 330 core
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        uniform mat4 _MVP;
        out vec2 vUv;
        void main() { vUv = aUv; gl_Position = _MVP * vec4(aPosition, 1.0); }
        """, """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        void main() { fragColor = texture(_MainTex, vUv); }
        """);

    public static void Release()
    {
        _copy?.Dispose(); _copy = null;
        _unlit?.Dispose(); _unlit = null;
    }
}
