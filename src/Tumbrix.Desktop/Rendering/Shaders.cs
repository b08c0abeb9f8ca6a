namespace Tumbrix.Desktop.Rendering;

/// <summary>The GLSL the window draws with. Everything here runs in the renderer's right-handed space.</summary>
internal static class Shaders
{
    // The flag cloth waves along its length: the pole edge (x = -0.5) stays still, the free end
    // swings the most. A wave of 1 is a steady breeze. The same displacement runs in the shadow
    // pass so the shadow waves too.
    private const string Wave = """
        uniform float wave;
        uniform float time;
        vec3 waved(vec3 p, inout vec3 n)
        {
            if (wave <= 0.0) return p;
            float along = p.x + 0.5;
            float phase = along * 7.0 - time * 6.0;
            float amp = wave * 0.08 * along;
            p.z += sin(phase) * amp;
            float slope = cos(phase) * 7.0 * amp + sin(phase) * wave * 0.08;
            n = normalize(vec3(-slope * n.z, n.y, n.z));
            return p;
        }
        """;

    public const string LitVertex = "#version 330\n" + Wave + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec3 n = vertexNormal;
            vec3 p = waved(vertexPosition, n);
            vec4 world = matModel * vec4(p, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(n, 0.0)).xyz);
            // Looking the shadow up a texel or so off the surface keeps curved faces from shadowing themselves.
            fragLight = lightVP * vec4(world.xyz + fragNormal * normalOffset, 1.0);
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform int softShadows;
        out vec4 finalColor;

        float lit(vec3 n, float ndl)
        {
            if (shadowStrength <= 0.0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            // Slope-scaled bias keeps grazing faces from shadowing themselves.
            float bias = mix(0.004, 0.0008, ndl);
            float z = p.z - bias;
            // The map compares in hardware and filters the four results between texels (linear
            // filtering on a depth-compare texture), so one lookup is a 2 x 2 weighed test; hard
            // shadows look up a texel's very middle, which is that texel's test alone.
            vec2 t = p.xy / shadowTexel - 0.5;
            if (softShadows == 0)
                return texture(shadowMap, vec3((floor(p.xy / shadowTexel) + 0.5) * shadowTexel, z)) > 0.5 ? 1.0 : 1.0 - shadowStrength;
            // A 3 x 3 texel penumbra of a soft sun, each of its nine taps weighed between the four
            // texels round it by where the point falls among them: a shadow's edge then slides
            // smoothly across a texel instead of jumping a whole one, so edges that run across
            // the texel grid (a rail's shadow, say) come out straight rather than saw-toothed.
            // Along each axis the 4 texels round the point weigh (1 - f, 1, 1, f); the first two
            // are one filtered lookup of weight 2 - f, the last two one of weight 1 + f, each
            // placed between its two texels in proportion: four lookups in all.
            vec2 f = fract(t);
            vec2 b = floor(t) - 1.0;
            vec2 wa = 2.0 - f, wb = 1.0 + f;
            vec2 a = (b + 1.0 / wa + 0.5) * shadowTexel, c = (b + 2.0 + f / wb + 0.5) * shadowTexel;
            float sum = wa.x * wa.y * texture(shadowMap, vec3(a.x, a.y, z))
                      + wb.x * wa.y * texture(shadowMap, vec3(c.x, a.y, z))
                      + wa.x * wb.y * texture(shadowMap, vec3(a.x, c.y, z))
                      + wb.x * wb.y * texture(shadowMap, vec3(c.x, c.y, z));
            return mix(1.0 - shadowStrength, 1.0, sum / 9.0);
        }

        // Sunlit faces add up past 1; a soft shoulder keeps their shading instead of clipping flat.
        vec3 shoulder(vec3 c)
        {
            vec3 over = max(c - 0.85, 0.0);
            return min(c, 0.85) + 0.15 * (1.0 - exp(-over / 0.15));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            float specular = pow(max(dot(n, normalize(v - lightDir)), 0.0), 32.0) * 0.15;
            // Where the sun only grazes a face it lights it little anyway; its shadow lookups there
            // are unreliable and would band, so they fade out.
            float s = mix(1.0, lit(n, ndl), clamp(ndl * 5.0, 0.0, 1.0));
            vec3 col = colDiffuse.rgb * (ambient + lightColor * ndl * s) + lightColor * specular * s + emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, colDiffuse.a);
        }
        """;

    public const string DepthVertex = "#version 330\n" + Wave + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        void main()
        {
            vec3 n = vertexNormal;
            gl_Position = mvp * vec4(waved(vertexPosition, n), 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The silhouette of something hidden behind a solid thing, drawn where the depth test says it
    // is behind what is already there. Each point is moved toward the eye along its own line of
    // sight, which leaves it where it is on the screen: only what stands more than `pull` metres
    // in front of it hides it, so a ball sunk a hair into the grass shows no silhouette at its foot.
    public const string SilhouetteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform float pull;
        out vec3 fragNormal;
        out vec3 fragToEye;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 toEye = viewPos - world.xyz;
            float d = length(toEye);
            fragToEye = toEye / max(d, 1e-4);
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            world.xyz += fragToEye * min(pull, d * 0.5);
            gl_Position = matProjection * matView * world;
        }
        """;

    // A pale ghost of the thing's own colour with a white rim: it reads as the thing seen through the wall.
    public const string SilhouetteFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragToEye;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float facing = abs(dot(normalize(fragNormal), normalize(fragToEye)));
            float rim = 1.0 - facing;
            float edge = smoothstep(0.35, 0.8, rim);
            vec3 c = mix(colDiffuse.rgb, vec3(1.0), 0.7 + 0.3 * edge);
            finalColor = vec4(c, 0.6 + 0.4 * edge);
        }
        """;

    // World-space UI: the painter's 2D shapes and glyphs, laid out flat in a canvas's own plane
    // and mapped from there into the scene: each row takes (x, y, 1) to one clip coordinate.
    public const string CanvasVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec3 rowX;
        uniform vec3 rowY;
        uniform vec3 rowZ;
        uniform vec3 rowW;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 p = vec3(vertexPosition.xy, 1.0);
            gl_Position = vec4(dot(rowX, p), dot(rowY, p), dot(rowZ, p), dot(rowW, p));
        }
        """;

    public const string CanvasFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;
}
