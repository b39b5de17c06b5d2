namespace Cleave.Desktop;

/// <summary>
/// GLSL 330 sources. The lit shader samples no texture: software GL runs several times slower when a fragment
/// shader samples, and most materials are plain colours. Materials with a texture get the textured variant.
/// </summary>
static class Shaders
{
    /// <summary>A shader's source with the depth comparison done by the sampler (where the driver's texture allows it).</summary>
    public static string WithShadowCompare(string source, bool compare) =>
        compare ? source.Replace("#version 330\n", "#version 330\n#define SHADOW_COMPARE\n", StringComparison.Ordinal) : source;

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
    // the lit shaders and per vertex by the batched one, so both looks stay the same. The light comes in two parts,
    // what reaches a point in the shade too (ambient, rim, emission) and what only the sun adds, so a shadow can
    // take the second away.
    const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        // How much fog covers a point: it grows with the distance from the eye up to the fog colour's alpha.
        float fogAmount(vec3 pos)
        {
            float f = clamp((distance(pos, viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            return f * fogColor.a;
        }
        vec3 fog(vec3 c, vec3 pos)
        {
            return mix(c, fogColor.rgb, fogAmount(pos));
        }
        void lightParts(vec3 n, vec3 v, vec3 albedo, float specular, float emission, out vec3 shade, out vec3 sun)
        {
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            shade = albedo * ambientColor * (1.0 + 0.3 * n.y);
            sun = albedo * lightColor * ndl * 0.6;
            if (specular > 0.0)
            {
                vec3 h = normalize(l + v);
                float s = pow(max(dot(n, h), 0.0), 8.0 + 56.0 * specular);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                sun += lightColor * specular * 0.8 * s;
                shade += lightColor * specular * 0.25 * rim;
            }
            float e = clamp(emission, 0.0, 1.0);
            shade = mix(shade, albedo * 1.15, e);
            sun *= 1.0 - e;
        }
        vec3 light(vec3 n, vec3 v, vec3 albedo, float specular, float emission)
        {
            vec3 shade, sun;
            lightParts(n, v, albedo, specular, emission, shade, sun);
            return shade + sun;
        }
        """;

    // The sun's shadow map: a point's place in the light's clip space, against the nearest depth the light saw
    // there. Four comparisons filtered together where the driver compares for us (soft edges), one otherwise.
    // Outside the map there is no shadow.
    const string ShadowLookup = """
        uniform float shadowStrength;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        float sunVisible(vec4 lightPos)
        {
            vec3 p = lightPos.xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
        #ifdef SHADOW_COMPARE
            float seen = texture(shadowMap, vec3(p.xy, p.z - 0.002));
        #else
            float seen = p.z - 0.002 <= texture(shadowMap, p.xy).r ? 1.0 : 0.0;
        #endif
            return 1.0 - shadowStrength * (1.0 - seen);
        }
        """;

    // Per fragment: the triangle's own face (from screen-space derivatives, turned towards the eye) or the mesh normal.
    const string Lighting = Light + ShadowLookup + """

        uniform int faceNormals;
        uniform int shadowOn;
        uniform mat4 lightVP;
        uniform float normalOffset;
        vec3 shade(vec3 albedo, float specular, float emission)
        {
            vec3 n = faceNormals == 1 ? cross(dFdx(fragPos), dFdy(fragPos)) : fragNormal;
            n = normalize(n);
            vec3 v = normalize(viewPos - fragPos);
            if (dot(n, v) < 0.0 && faceNormals == 1) n = -n;
            vec3 shadeLight, sun;
            lightParts(n, v, albedo, specular, emission, shadeLight, sun);
            if (shadowOn == 1) sun *= sunVisible(lightVP * vec4(fragPos + n * normalOffset, 1.0));
            return shadeLight + sun;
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

    // Batched geometry lit per vertex and shadowed per fragment: the vertex splits its light into shade and sun,
    // the fragment takes the sun away where the shadow map says something nearer to the light is in the way.
    // The light-space place is pushed out along the normal a little so lit faces do not shadow themselves.
    public const string BatchVertexShadowed = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 fragShade;
        out vec3 fragSun;
        out vec4 fragLightPos;
        out float fragFog;
        """ + Light + """

        void main()
        {
            vec3 n = normalize(vertexNormal);
            vec3 v = normalize(viewPos - vertexPosition);
            lightParts(n, v, vertexColor.rgb, vertexTexCoord.x, vertexTexCoord.y, fragShade, fragSun);
            fragLightPos = lightVP * vec4(vertexPosition + n * normalOffset, 1.0);
            fragFog = fogAmount(vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BatchFragmentShadowed = """
        #version 330
        in vec3 fragShade;
        in vec3 fragSun;
        in vec4 fragLightPos;
        in float fragFog;
        uniform vec4 fogColor;
        out vec4 finalColor;
        """ + ShadowLookup + """

        void main()
        {
            vec3 c = fragShade + fragSun * sunVisible(fragLightPos);
            finalColor = vec4(mix(c, fogColor.rgb, fragFog), 1.0);
        }
        """;

    // Depth from the light for the shadow map. Batched geometry that casts no shadow (alpha 0) is thrown outside
    // the clip volume; meshes drawn on their own always cast.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform int batched;
        void main()
        {
            if (batched == 1 && vertexColor.a < 0.5) { gl_Position = vec4(0.0, 0.0, 2.0, 1.0); return; }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // The glow's sources: emissive batched geometry in its own colour as far as its emission passes a threshold (cut
    // faces' slight lift does not glow, fire and flashes do).
    public const string GlowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragGlow;
        void main()
        {
            float g = clamp((vertexTexCoord.y - 0.4) / 0.5, 0.0, 1.0);
            fragGlow = vertexColor.rgb * g * 0.7;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string GlowFragment = """
        #version 330
        in vec3 fragGlow;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragGlow, 1.0);
        }
        """;

    // A soft blur in both directions at once over raylib's default vertex shader: a ring of bilinear reads two and
    // four texels out at the given step (each read averages four texels), weighted towards the middle.
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2;
            vec2 a = step * 1.5;
            vec2 b = step * 3.5;
            c += (texture(texture0, fragTexCoord + vec2(a.x, a.y)).rgb + texture(texture0, fragTexCoord + vec2(-a.x, a.y)).rgb
                + texture(texture0, fragTexCoord + vec2(a.x, -a.y)).rgb + texture(texture0, fragTexCoord - a).rgb) * 0.12;
            c += (texture(texture0, fragTexCoord + vec2(b.x, 0.0)).rgb + texture(texture0, fragTexCoord - vec2(b.x, 0.0)).rgb
                + texture(texture0, fragTexCoord + vec2(0.0, b.y)).rgb + texture(texture0, fragTexCoord - vec2(0.0, b.y)).rgb) * 0.08;
            finalColor = vec4(c, 1.0);
        }
        """;

    // Edge smoothing for a window without multisampling (FXAA's usual form): where the corners' brightness differs,
    // blend along the edge's direction; flat areas are left as they are.
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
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
