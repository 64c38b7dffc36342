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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit == 1) { finalColor = vec4(base.rgb + emission, base.a); return; }

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;            // open shapes (skirts, planes) light from both sides
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 albedo = toLinear(base.rgb);
            vec3 light = toLinear(lightColor);
            vec3 ambient = toLinear(ambientColor);

            float ndl = dot(n, l);
            float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);   // wrap keeps the terminator soft
            float sky = n.y * 0.5 + 0.5;
            vec3 fill = ambient * mix(0.75, 1.15, sky);

            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 120.0, gloss * gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * smoothstep(0.0, 0.2, ndl);
            specular *= (shininess + 8.0) / 48.0;

            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
            vec3 color = albedo * (fill + light * wrapped * 0.9) + light * specular * 0.5
                + rim * mix(ambient, light, 0.5) * (0.4 + 0.6 * albedo) + toLinear(emission);
            // A soft shoulder instead of a hard clip where highlights pile up.
            color = color / (1.0 + max(color - 1.0, 0.0));
            finalColor = vec4(toDisplay(color), base.a);
        }
        """;
}
