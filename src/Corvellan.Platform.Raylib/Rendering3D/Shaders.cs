namespace Corvellan.Platform.Raylib;

/// <summary>The GLSL 330 programs of the 3D pass, and the one of untinted 2D pictures.</summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        // The depth-only pass and the lit and unlit ones must give a vertex the very same depth.
        invariant gl_Position;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Soft directional light: a wrapped Lambert term (the shadow side fades to the ambient fill rather
    /// than to black), plus a faint sky-ground fill so that upward faces read a little brighter.
    /// Everything is computed in the game's world space.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -lightDir);
            float wrap = clamp((facing + 0.3) / 1.3, 0.0, 1.0);
            float sky = 0.85 + 0.15 * n.y;
            vec3 light = ambient * sky + lightColor * wrap * wrap;
            finalColor = vec4(min(base.rgb * light, vec3(1.0)), base.a);
        }
        """;

    /// <summary>
    /// The lit program's light for a part whose every triangle is flat (its three normals the same): the
    /// light is then one value across each triangle, so it is worked out once a vertex, in the same words
    /// as <see cref="LitFragment"/> (the normal normalised twice as there), and handed on unchanged.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        flat out vec3 fragLight;
        invariant gl_Position;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            float facing = dot(n, -lightDir);
            float wrap = clamp((facing + 0.3) / 1.3, 0.0, 1.0);
            float sky = 0.85 + 0.15 * n.y;
            fragLight = ambient * sky + lightColor * wrap * wrap;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A flat part's fragment: its picture times the light its vertices worked out.</summary>
    public const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(min(base.rgb * fragLight, vec3(1.0)), base.a);
        }
        """;

    /// <summary>A flat part without a picture (what samples white): its colour times the light, no texture read.</summary>
    public const string FlatSolidFragment = """
        #version 330
        flat in vec3 fragLight;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(min(colDiffuse.rgb * fragLight, vec3(1.0)), colDiffuse.a);
        }
        """;

    /// <summary>An unlit material without a picture: its colour alone.</summary>
    public const string UnlitSolidFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    /// <summary>The depth-only pass: colour writes are off, so nothing needs shading.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    /// <summary>An untinted 2D picture: its texels as they are, with no vertex colour carried to the pixels.</summary>
    public const string PlainPictureVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainPictureFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
