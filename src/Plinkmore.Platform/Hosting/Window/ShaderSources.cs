/*
 * Supplies the GLSL text for plain, per-vertex-lit and instanced surfaces and for the sky, joined
 * from shared string pieces; only the surface fragment program is put together at run time, since
 * its defines depend on the caller's flags. A surface vertex program hands world position, texture
 * coordinates, normal and colour to that fragment program, so the out and in declarations must
 * keep the same names and types. SurfaceVertexPointLit belongs with a fragment program made with
 * vertexPoints true, where both sides declare fragPointLight; the other vertex programs need it
 * false. Each #version line has to stay ahead of the defines, because GLSL accepts only comments
 * and white space before it.
 */
namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// GLSL 330 programs of the window host. Attribute and matrix names are the ones Raylib binds
/// (vertexPosition, vertexTexCoord, vertexNormal, vertexColor, mvp, matModel, matNormal, texture0).
/// Lighting is computed in the scene's own world space; only the view matrix mirrors z.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Equals the literal size of u_lightDir and u_lightColor in the fragment program. The GLSL
    /// arrays do not read this constant, so a new value has to be entered in both places, and
    /// u_lightCount must stay between 0 and this number or the loop indexes past the arrays.
    /// </summary>
    public const int MaxDirectional = 2;
    /// <summary>
    /// Equals the literal 8 in u_pointPos and u_pointColor, which are declared twice: with the
    /// per-vertex sum and in the fragment program. Both loops run up to u_pointCount, so this
    /// number is that uniform's upper limit.
    /// </summary>
    public const int MaxPoint = 8;

    /// <summary>
    /// Holds declarations only and no #version, so that each program can put its own version line
    /// and defines ahead of it. A raw string ends without a line break, which is why the pieces
    /// joined after it open with an empty line.
    /// </summary>
    const string SurfaceVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    /// <summary>
    /// Without VERTEX_POINTS the call to pointDiffuse is compiled out, so this program can leave
    /// out the PointDiffuse piece; defining the symbol here without adding that piece would not
    /// compile.
    /// </summary>
    public const string SurfaceVertex = "#version 330\n" + SurfaceVertexBody + SurfaceVertexMain;

    /// <summary>
    /// The plain vertex program that also works out the point lights' diffuse light at each vertex, for
    /// fixed scenery cut fine enough that the light between vertices is close to the per-pixel one: the
    /// loop over the lights then runs once a vertex instead of once a pixel.
    /// </summary>
    public const string SurfaceVertexPointLit = "#version 330\n#define VERTEX_POINTS 1\n" + SurfaceVertexBody + PointDiffuse + SurfaceVertexMain;

    // The diffuse share of the point lights, the same sum the fragment program makes per pixel.
    const string PointDiffuse = """

        uniform vec4 u_pointPos[8];   // position xyz, range w
        uniform vec3 u_pointColor[8];
        uniform int u_pointCount;
        out vec3 fragPointLight;
        vec3 pointDiffuse(vec3 pos, vec3 n)
        {
            vec3 light = vec3(0.0);
            for (int i = 0; i < u_pointCount; i++)
            {
                vec3 d = u_pointPos[i].xyz - pos;
                float r2 = dot(d, d);
                float range = u_pointPos[i].w;
                if (r2 >= range * range) continue;
                float nl = dot(n, d * inversesqrt(max(r2, 1e-10)));
                if (nl <= 0.0) continue;
                float q2 = r2 / (range * range);
                float w = 1.0 - q2 * q2;
                light += u_pointColor[i] * (nl * w * w / (1.0 + 25.0 * q2));
            }
            return light;
        }
        """;

    /// <summary>
    /// fragPos goes through matModel because lighting and fog measure world distances, while
    /// gl_Position takes the model-space vertex, so mvp must already contain the model matrix; the
    /// instanced program instead applies mvp to a world position. The normal is made unit length
    /// before pointDiffuse because matNormal can change its length, and the fragment program
    /// normalises again because interpolation can shorten it.
    /// </summary>
    const string SurfaceVertexMain = """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
        #ifdef VERTEX_POINTS
            fragPointLight = pointDiffuse(fragPos, normalize(fragNormal));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instanced draws carry each instance's colour in the fourth row of its matrix (always 0, 0, 0, 1 for
    // a placement), so differently tinted targets still share one draw call.
    public const string SurfaceVertexInstanced = "#version 330\n" + SurfaceVertexBody + """

        in mat4 instanceTransform;
        out vec4 instanceTint;
        void main()
        {
            mat4 m = instanceTransform;
            instanceTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            fragNormal = transpose(inverse(mat3(m))) * vertexNormal;
            fragColor = vertexColor * instanceTint;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The surface fragment program; <paramref name="lit"/> compiles the lighting in (unlit draws skip it entirely).</summary>
    public static string SurfaceFragment(bool lit, bool vertexPoints = false) =>
        "#version 330\n" + (lit ? "#define LIT 1\n" : "") + (vertexPoints ? "#define VERTEX_POINTS 1\n" : "") + SurfaceFragmentBody;

    /// <summary>
    /// A pixel whose alpha equals the cut-off is kept. Ambient light follows the normal: n.y of 1
    /// gives all sky, 0 an even mix, -1 all ground. A point light at half its range has q2 = 0.25
    /// and w = 0.9375, so att = 0.879 / 7.25, about 0.12; PointDiffuse must keep the same formula
    /// or scenery lit per vertex stops matching. Emission is added after lighting, so light does
    /// not scale it, but before fog, which does: linear fog from 10 to 50 at distance 20 gives f =
    /// 0.75.
    /// </summary>
    const string SurfaceFragmentBody = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec4 u_tiling;        // scale xy, offset zw
        uniform vec3 u_emission;
        uniform vec4 u_params;        // lit, specular, shininess, alpha cut-off (< 0: none)
        uniform vec4 u_flags;         // additive, double sided
        uniform vec3 u_viewPos;
        uniform vec3 u_lightDir[2];
        uniform vec3 u_lightColor[2];
        uniform int u_lightCount;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec4 u_pointPos[8];   // position xyz, range w
        uniform vec3 u_pointColor[8];
        uniform int u_pointCount;
        uniform vec3 u_fogColor;
        uniform vec4 u_fog;           // mode (0 none, 1 linear, 2 exp, 3 exp2), start, end, density
        #ifdef VERTEX_POINTS
        in vec3 fragPointLight;
        #endif
        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragUv * u_tiling.xy + u_tiling.zw;
            // Pictures are stored top row first; texture coordinates start at the bottom.
            vec4 base = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * u_color * fragColor;
            if (u_params.w >= 0.0 && base.a < u_params.w) discard;
            vec3 col = base.rgb;
            vec3 toEye = u_viewPos - fragPos;
            float dist = length(toEye);
        #ifdef LIT
            {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(dist, 1e-5);
                if (u_flags.y > 0.5 && dot(n, v) < 0.0) n = -n;
                vec3 light = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
                vec3 spec = vec3(0.0);
                for (int i = 0; i < u_lightCount; i++)
                {
                    vec3 l = -u_lightDir[i];
                    float nl = max(dot(n, l), 0.0);
                    light += u_lightColor[i] * nl;
                    if (u_params.y > 0.0 && nl > 0.0)
                        spec += u_lightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), u_params.z);
                }
        #ifdef VERTEX_POINTS
                // Worked out at the vertices; the lamps' highlights are left to what moves.
                light += fragPointLight;
        #else
                for (int i = 0; i < u_pointCount; i++)
                {
                    vec3 d = u_pointPos[i].xyz - fragPos;
                    float r2 = dot(d, d);
                    float range = u_pointPos[i].w;
                    // Pixels out of a light's reach skip it (most of a room, for a small light).
                    if (r2 >= range * range) continue;
                    float r = sqrt(r2);
                    vec3 l = d / max(r, 1e-5);
                    float nl = dot(n, l);
                    if (nl <= 0.0) continue;
                    // Bright near the light, with a soft window to nothing at its range.
                    float q2 = r2 / (range * range);
                    float w = 1.0 - q2 * q2;
                    float att = w * w / (1.0 + 25.0 * q2);
                    light += u_pointColor[i] * (nl * att);
                    if (u_params.y > 0.0)
                        spec += u_pointColor[i] * (att * pow(max(dot(n, normalize(l + v)), 0.0), u_params.z));
                }
        #endif
                col = col * light + spec * u_params.y;
            }
        #endif
            col += u_emission;
            float f = 1.0;
            if (u_fog.x > 2.5) { float k = u_fog.w * dist; f = exp(-k * k); }
            else if (u_fog.x > 1.5) f = exp(-u_fog.w * dist);
            else if (u_fog.x > 0.5) f = clamp((u_fog.z - dist) / max(u_fog.z - u_fog.y, 1e-4), 0.0, 1.0);
            // Glows fade into the fog rather than turning its colour.
            col = u_flags.x > 0.5 ? col * f : mix(u_fogColor, col, f);
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// Writing w into z makes the depth after the perspective divide exactly 1, the far plane, so
    /// the sky lies behind the scenery; a strict less-than depth test against a buffer cleared to 1
    /// would reject it. The vertex position doubles as the view direction, so the mesh has to
    /// surround its own origin. Its length does not matter, as the fragment program normalises it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// Below the horizon the ground colour is reached in full at h = -0.25, where -h * 4 is 1.
    /// u_sunDir points towards the sun, the opposite sense to u_lightDir, which the surface program
    /// negates. A star's presence and place come from the hash of its cell of directions, not from
    /// time, so it stays put between frames: with u_sky.y at 0.2, cells hashing under 0.05 hold
    /// one, with a brightness factor from 0.35 up to 1.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 u_zenith;
        uniform vec3 u_horizon;
        uniform vec3 u_ground;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec4 u_sky;           // cos of the sun's radius (> 1: none), stars, star brightness
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec3 d = normalize(dir);
            float h = d.y;
            vec3 c = h >= 0.0 ? mix(u_horizon, u_zenith, pow(h, 0.45)) : mix(u_horizon, u_ground, pow(min(-h * 4.0, 1.0), 0.6));
            if (u_sky.x <= 1.0)
            {
                float s = max(dot(d, u_sunDir), 0.0);
                c += u_sunColor * (pow(s, 900.0) * 0.5 + pow(s, 60.0) * 0.25 + pow(s, 6.0) * 0.08);
                c += u_sunColor * smoothstep(u_sky.x - 0.00025, u_sky.x + 0.00025, s) * 1.5;
            }
            if (u_sky.y > 0.0 && h > -0.05)
            {
                vec3 p = d * 140.0;
                vec3 cell = floor(p);
                float r = hash(cell);
                if (r < u_sky.y * 0.25)
                {
                    vec3 o = vec3(hash(cell + 3.1), hash(cell + 7.7), hash(cell + 1.3)) * 0.6 + 0.2;
                    float b = smoothstep(0.22, 0.0, length(fract(p) - o));
                    c += vec3(0.9, 0.95, 1.0) * b * u_sky.z * (0.35 + r / max(u_sky.y * 0.25, 1e-4) * 0.65);
                }
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
