namespace Engine.Rendering;

/// <summary>The engine's own shaders: the default sprite material that renderers without a material use.</summary>
internal static class BuiltinShaders
{
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>A new default sprite material; each engine makes its own (<see cref="EngineRuntime.DefaultSprite"/>).</summary>
    public static Material CreateSpriteMaterial()
    {
        var pass = new ShaderPass("Sprite", SpriteVertex, SpriteFragment) { Blend = "Alpha", ZWrite = false, ZTest = "LessEqual", Cull = "Off" };
        return new Material(new Shader("Engine/Sprite", [pass], renderQueue: 3000), "Default sprite");
    }
}
