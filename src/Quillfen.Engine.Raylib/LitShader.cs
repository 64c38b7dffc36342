namespace Quillfen.Engine.Raylib;

/// <summary>
/// The one shader meshes are drawn with: a key light and ambient, a soft rim, a Blinn-Phong highlight from the
/// material's gloss, colour x vertex colour x texture, emission. Lighting runs in linear space.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLinear;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = colDiffuse * vertexColor;
            // To linear once per vertex, not per pixel: under software GL the pixels are the whole cost.
            fragLinear = pow(max(fragColor.rgb, vec3(0.0)), vec3(2.2));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Colours that are the same for every pixel of a draw (light, ambient, emission, the highlight's exponent)
    /// come in already in linear space from the CPU.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLinear;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightLinear;
        uniform vec3 ambientLinear;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float shininess;
        uniform vec3 emission;
        uniform vec3 emissionLinear;
        uniform int unlit;
        uniform int textured;
        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            if (unlit == 1) { vec4 base = tex * fragColor; finalColor = vec4(base.rgb + emission, base.a); return; }

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;            // open shapes (skirts, planes) light from both sides
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            // Linear is multiplicative, so the untextured case skips the per-pixel conversion exactly.
            vec3 albedo = textured == 1 ? fragLinear * pow(max(tex.rgb, vec3(0.0)), vec3(2.2)) : fragLinear;

            float ndl = dot(n, l);
            float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);   // wrap keeps the terminator soft
            float sky = n.y * 0.5 + 0.5;
            vec3 fill = ambientLinear * mix(0.75, 1.15, sky);

            float specular = 0.0;
            if (gloss > 0.0)
            {
                vec3 h = normalize(l + v);
                specular = pow(max(dot(n, h), 0.0), shininess) * gloss * smoothstep(0.0, 0.2, ndl);
                specular *= (shininess + 8.0) / 48.0;
            }

            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.35;
            vec3 color = albedo * (fill + lightLinear * wrapped * 0.9) + lightLinear * specular * 0.5
                + rim * mix(ambientLinear, lightLinear, 0.5) * (0.4 + 0.6 * albedo) + emissionLinear;
            // A soft shoulder instead of a hard clip where highlights pile up.
            color = color / (1.0 + max(color - 1.0, 0.0));
            finalColor = vec4(pow(max(color, vec3(0.0)), vec3(1.0 / 2.2)), tex.a * fragColor.a);
        }
        """;

    /// <summary>The same curve the shader used per pixel, for uniforms converted once on the CPU.</summary>
    public static System.Numerics.Vector3 ToLinear(System.Numerics.Vector3 c) =>
        new(MathF.Pow(MathF.Max(c.X, 0f), 2.2f), MathF.Pow(MathF.Max(c.Y, 0f), 2.2f), MathF.Pow(MathF.Max(c.Z, 0f), 2.2f));

    /// <summary>The highlight's exponent for a gloss.</summary>
    public static float Shininess(float gloss) => 6f + (120f - 6f) * gloss * gloss;
}
