namespace Cleave.Desktop;

/// <summary>
/// GLSL 330 sources. The lit shader samples no texture: software GL runs several times slower when a fragment
/// shader samples, and most materials are plain colours. Materials with a texture get the textured variant.
/// </summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared lighting: a sun with a soft wrap so no face goes black, a sky/ground ambient, a Blinn highlight for
    // shiny (steel) materials and an emission that lifts a material towards its own colour.
    const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float specular;
        uniform float emission;
        uniform int faceNormals;
        vec3 shade(vec3 albedo)
        {
            vec3 n = faceNormals == 1 ? cross(dFdx(fragPos), dFdy(fragPos)) : fragNormal;
            n = normalize(n);
            vec3 v = normalize(viewPos - fragPos);
            if (dot(n, v) < 0.0 && faceNormals == 1) n = -n;
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 amb = ambientColor * (0.8 + 0.2 * n.y);
            vec3 c = albedo * (amb + lightColor * ndl * 0.75);
            if (specular > 0.0)
            {
                vec3 h = normalize(l + v);
                float s = pow(max(dot(n, h), 0.0), 8.0 + 56.0 * specular);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                c += lightColor * specular * (0.8 * s + 0.25 * rim);
            }
            return mix(c, albedo * 1.15, clamp(emission, 0.0, 1.0));
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            finalColor = vec4(shade(colDiffuse.rgb), colDiffuse.a);
        }
        """;

    public const string LitTexturedFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(shade(colDiffuse.rgb * t.rgb), colDiffuse.a * t.a);
        }
        """;

    // Flat colour for shapes, particles and markers: the vertex colour only, no texture fetch.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;
}
