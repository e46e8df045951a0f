using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>The backend's own pass for blits and for presenting a camera: a full-screen triangle that samples a rectangle of the source.</summary>
internal static class CopyShader
{
    public const string Name = "Backend/Copy";

    public static readonly ShaderPass Pass = new("Copy", """
        #version 330
        uniform vec4 _BlitScaleOffset;
        out vec2 fragTexCoord;
        void main()
        {
            vec2 uv = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            fragTexCoord = uv * _BlitScaleOffset.xy + _BlitScaleOffset.zw;
            gl_Position = vec4(uv * 2.0 - 1.0, 0.0, 1.0);
        }
        """, """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """)
    { ZWrite = false, ZTest = "Always" };
}
