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

    // Shared lighting: a sun, a sky/ground ambient strong enough that no face goes black, a Blinn highlight for
    // shiny (steel) materials and an emission that lifts a material towards its own colour. Used per fragment by
    // the lit shaders and per vertex by the batched one, so both looks stay the same.
    const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        // Towards the fog colour with the distance from the eye; its alpha is the most it covers (0: no fog).
        vec3 fog(vec3 c, vec3 pos)
        {
            float f = clamp((distance(pos, viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            return mix(c, fogColor.rgb, f * fogColor.a);
        }
        vec3 light(vec3 n, vec3 v, vec3 albedo, float specular, float emission)
        {
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 amb = ambientColor * (1.0 + 0.3 * n.y);
            vec3 c = albedo * (amb + lightColor * ndl * 0.6);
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

    // Per fragment: the triangle's own face (from screen-space derivatives, turned towards the eye) or the mesh normal.
    const string Lighting = Light + """

        uniform int faceNormals;
        vec3 shade(vec3 albedo, float specular, float emission)
        {
            vec3 n = faceNormals == 1 ? cross(dFdx(fragPos), dFdy(fragPos)) : fragNormal;
            n = normalize(n);
            vec3 v = normalize(viewPos - fragPos);
            if (dot(n, v) < 0.0 && faceNormals == 1) n = -n;
            return light(n, v, albedo, specular, emission);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform float specular;
        uniform float emission;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            finalColor = vec4(fog(shade(colDiffuse.rgb, specular, emission), fragPos), colDiffuse.a);
        }
        """;

    public const string LitTexturedFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float specular;
        uniform float emission;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(fog(shade(colDiffuse.rgb * t.rgb, specular, emission), fragPos), colDiffuse.a * t.a);
        }
        """;

    // Batched geometry lit per vertex: software GL shades vertices far more cheaply than fragments, and flat
    // low-poly meshes carry a normal per face corner, so this looks the same as lighting each fragment.
    public const string BatchVertexLit = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        """ + Light + """

        void main()
        {
            vec3 n = normalize(vertexNormal);
            vec3 v = normalize(viewPos - vertexPosition);
            fragColor = vec4(fog(light(n, v, vertexColor.rgb, vertexTexCoord.x, vertexTexCoord.y), vertexPosition), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PassColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Batched geometry: already in world space; the material comes in the vertex (colour; specular, emission).
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragMaterial;
        void main()
        {
            fragPos = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragMaterial = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BatchFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragMaterial;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            finalColor = vec4(fog(shade(fragColor.rgb, fragMaterial.x, fragMaterial.y), fragPos), 1.0);
        }
        """;

    // Shadows on the ground: batched casters flattened along the light onto the ground plane, kept inside the
    // ground's outline. Non-casters (alpha 0) are thrown outside the clip volume.
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform float groundY;
        out float fade;
        out vec2 groundPos;
        void main()
        {
            if (vertexColor.a < 0.5) { fade = 0.0; groundPos = vec2(0.0); gl_Position = vec4(0.0, 0.0, 2.0, 1.0); return; }
            float h = max(vertexPosition.y - groundY, 0.0);
            vec3 p = vertexPosition + lightDir * (h / max(-lightDir.y, 0.25));
            p.y = groundY + 0.004;
            fade = 1.0;
            groundPos = p.xz;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in float fade;
        in vec2 groundPos;
        uniform vec4 groundEllipse;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec2 d = (groundPos - groundEllipse.xy) / groundEllipse.zw;
            if (dot(d, d) > 1.0) discard;
            finalColor = vec4(0.0, 0.0, 0.0, strength * fade);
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
