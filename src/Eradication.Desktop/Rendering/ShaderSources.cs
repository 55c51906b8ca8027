/*
 * Holds the GLSL text for lighting surfaces, filling the sun's depth map and painting the sky,
 * plus the numbering of the fast light shader's compiled forms. Each vertex source must be linked
 * with its matching fragment source, since the outputs of one are the inputs of the other. The
 * depth pair has to run first in a frame that uses shadows, because both light shaders sample its
 * result as shadowMap. For the fast light pair, a FastLitVariant chooses the #define lines that
 * Header puts before both bodies, and its Index and At turn a variant into a number and back.
 */
namespace Eradication.Desktop.Rendering;

/// <summary>Our GLSL 330 shaders. Uniform names mvp, matModel, matNormal, colDiffuse and texture0 are the ones the
/// raylib mesh drawing fills in by itself.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The shader text spells this limit out as a literal 8 in its point light arrays, and the
    /// variant's light counts also stop at 8. Changing the constant alone resizes none of them, so
    /// all of these have to move together.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// The object-space position and normal travel in spare vertex channels: x and y in the second
    /// texture coordinate, z in the tangent's x, and the normal in the tangent's yzw. A mesh must
    /// be built with that packing or its pattern is laid wrongly. For example, a packed position of
    /// 0.5 with objScale 4 gives objPos 2, so a tile keeps its world size on a stretched object.
    /// The normal transform uses w = 0 so that translation cannot bend normals, and it is
    /// normalized because matNormal may change its length.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objScale;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec3 objPos;
        out vec3 objNormal;
        out vec4 tint;
        void main()
        {
            // Batched scenery is already in world space and carries its colours; a lone shape's tint is white.
            tint = vertexColor;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // Textures are laid in the object's own (scaled) space, so they stick to moving things and keep
            // their size in world units however the object is stretched.
            // (For merged scenery they are baked already scaled, and objScale is 1.)
            objPos = vec3(vertexTexCoord2, vertexTangent.x) * objScale;
            objNormal = vertexTangent.yzw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Colours are squared on the way in and square-rooted at the end, so lights add up in
    /// approximately linear space. Wrapped diffuse reaches zero at ndl = -0.3 rather than 0; at ndl
    /// = 0 it is still 0.3 / 1.3, about 0.23. Depth bias grows from 0.6 texels facing the sun to
    /// 2.1 at a grazing angle, where one texel spans more depth. Point light falloff is squared, so
    /// half the range leaves a quarter of the strength. The final curve with its 1.25 factor keeps
    /// 1.0 at 1.0 and lifts 0.5 to about 0.56. pointCount must not exceed 8.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec3 objPos;
        in vec3 objNormal;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float tiling;
        uniform int textured;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowOffset;
        uniform int shadowSoft;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return c * c; }

        // 1 where the sun reaches, 0 in full shadow; four taps for a soft edge.
        float sunVisible(vec3 p, vec3 n, float ndl)
        {
            if (shadowStrength <= 0.0 || ndl <= 0.0) return 1.0;
            vec4 lp = lightVP * vec4(p + n * shadowOffset, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            vec2 edge = abs(s.xy - 0.5);
            float outside = max(edge.x, edge.y);
            if (outside >= 0.5 || s.z >= 1.0) return 1.0;
            float bias = shadowTexel * (0.6 + 1.5 * (1.0 - ndl));
            float d = s.z - bias;
            // One tap on a coarse map is the cheap shadow: every tap costs on a renderer without a GPU.
            if (shadowSoft == 0) return mix(mix(1.0, step(d, texture(shadowMap, s.xy).r), shadowStrength), 1.0, smoothstep(0.42, 0.5, outside));
            float t = shadowTexel * 0.75;
            float lit = step(d, texture(shadowMap, s.xy + vec2(-t, -t)).r)
                      + step(d, texture(shadowMap, s.xy + vec2( t, -t)).r)
                      + step(d, texture(shadowMap, s.xy + vec2(-t,  t)).r)
                      + step(d, texture(shadowMap, s.xy + vec2( t,  t)).r);
            float shade = mix(1.0, lit * 0.25, shadowStrength);
            // Fade out towards the border of the map rather than stopping at a line.
            return mix(shade, 1.0, smoothstep(0.42, 0.5, outside));
        }

        vec3 pattern()
        {
            if (textured == 0) return vec3(1.0);
            vec3 w = abs(objNormal);
            vec3 p = objPos * tiling;
            // Flat faces take one sample; curved ones blend the three projections.
            if (w.y > 0.98) return texture(texture0, p.xz).rgb;
            if (w.x > 0.98) return texture(texture0, vec2(p.z, -p.y)).rgb;
            if (w.z > 0.98) return texture(texture0, vec2(p.x, -p.y)).rgb;
            w = w * w * w * w;
            w /= (w.x + w.y + w.z);
            return texture(texture0, vec2(p.z, -p.y)).rgb * w.x
                 + texture(texture0, p.xz).rgb * w.y
                 + texture(texture0, vec2(p.x, -p.y)).rgb * w.z;
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = toLinear(colDiffuse.rgb * tint.rgb * pattern());
            vec3 toView = viewPos - worldPos;
            float dist = length(toView);
            vec3 v = toView / max(dist, 1e-4);

            // Wrapped diffuse keeps the shadow side from going flat black.
            vec3 l = -sunDir;
            float ndl = dot(n, l);
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float sun = sunVisible(worldPos, n, ndl);
            float shine = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * step(0.0, ndl) * sun;
            // A little of the sun stays in the shade, standing in for light bounced off the ground.
            vec3 light = hemi + sunColor * diffuse * mix(0.22, 1.0, sun);
            vec3 highlight = sunColor * shine;

            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - worldPos;
                float r = length(d);
                float fall = clamp(1.0 - r / pointRange[i], 0.0, 1.0);
                fall *= fall;
                vec3 pl = d / max(r, 1e-4);
                float pd = clamp((dot(n, pl) + 0.2) / 1.2, 0.0, 1.0);
                light += pointColor[i] * pd * fall;
                highlight += pointColor[i] * pow(max(dot(n, normalize(pl + v)), 0.0), 32.0) * 0.15 * fall;
            }

            vec3 colour = albedo * light + highlight + toLinear(emission);
            float fog = 1.0 - exp(-fogDensity * dist);
            colour = mix(colour, toLinear(fogColor), clamp(fog, 0.0, 1.0));
            // A gentle shoulder instead of a hard clip for bright spots.
            colour = colour / (1.0 + 0.25 * colour);
            colour *= 1.25;
            finalColor = vec4(sqrt(clamp(colour, 0.0, 1.0)), colDiffuse.a * tint.a);
        }
        """;

    /// <summary>
    /// The light shader for a renderer that draws on the processor, where every instruction and every texture read is
    /// paid per pixel and both sides of a branch are run: the sun, the two ambients and the shadow map's coordinates are
    /// worked out per vertex (exact on flat faces, which is nearly all of a level), the pattern is read once on a flat
    /// face and three times only on a curved one, and the choices are made when the shader is compiled.
    /// Point lights and fog stay per pixel, so a lamp on a big floor still pools and distance still hazes; the sun's
    /// small highlight is left out.
    /// </summary>
    public static string FastLitVertex(FastLitVariant v) => Header(v) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 objScale;
        uniform float tiling;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform float shadowOffset;
        out vec3 toView;
        // The surface colour times the light that falls on it anyway, with its alpha, and times the sun's part that
        // shadows can take away: every varying is paid for in each pixel.
        out vec4 shadeLit;
        out vec3 sunLit;
        #ifdef POINTS
        out vec3 worldNormal;
        out vec3 albedo;
        #endif
        #ifdef SHADOWS
        out vec3 shadowCoord;
        #endif
        #ifdef FLAT
        out vec2 uv;
        #endif
        #ifdef CURVED
        out vec3 patternPos;
        out vec3 weights;
        #endif
        void main()
        {
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            toView = viewPos - worldPos;
            // (a * b)^2 = a^2 * b^2: the colours go to linear here, the pattern's texel in the fragment.
            vec4 c = colDiffuse * vertexColor;
            vec3 linear = c.rgb * c.rgb;
            #ifdef POINTS
            worldNormal = n;
            albedo = linear;
            #endif

            vec3 l = -sunDir;
            float ndl = dot(n, l);
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            // Faces turned from the sun are never in its shadow; the rest keep a little of it in the shade.
            float shadowable = ndl > 0.0 ? 1.0 : 0.0;
            shadeLit = vec4(linear * (hemi + sunColor * diffuse * mix(1.0, 0.22, shadowable)), c.a);
            sunLit = linear * sunColor * diffuse * 0.78 * shadowable;
            #ifdef SHADOWS
            vec4 lp = lightVP * vec4(worldPos + n * shadowOffset, 1.0);
            shadowCoord = lp.xyz / lp.w * 0.5 + 0.5;
            shadowCoord.z -= shadowTexel * (0.6 + 1.5 * (1.0 - max(ndl, 0.0)));
            #endif

            vec3 p = vec3(vertexTexCoord2, vertexTangent.x) * objScale * tiling;
            vec3 w = abs(vertexTangent.yzw);
            #ifdef FLAT
            // A flat face has one normal, so one projection serves the whole face.
            uv = w.y >= max(w.x, w.z) ? p.xz : (w.x >= w.z ? vec2(p.z, -p.y) : vec2(p.x, -p.y));
            #endif
            #ifdef CURVED
            patternPos = p;
            w = w * w * w * w;
            weights = w / (w.x + w.y + w.z);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Must be built from the same variant as FastLitVertex, or the varyings will not match. The
    /// sun arrives split: shadeLit already holds the 0.22 that survives in shade, and sunLit the
    /// other 0.78, which the shadow test scales. A depth of 1 or more sets outside to 1, which
    /// means full sun without a branch. The texel is squared here because the other colours were
    /// squared per vertex. No light count is passed in, so the loop reads every one of its POINTS
    /// slots: unused ones need a black colour, and each needs a nonzero range because the distance
    /// is divided by it.
    /// </summary>
    public static string FastLitFragment(FastLitVariant v) => Header(v) + """
        in vec3 toView;
        in vec4 shadeLit;
        in vec3 sunLit;
        #ifdef POINTS
        in vec3 worldNormal;
        in vec3 albedo;
        #endif
        #ifdef SHADOWS
        in vec3 shadowCoord;
        uniform sampler2D shadowMap;
        #endif
        #ifdef FLAT
        in vec2 uv;
        #endif
        #ifdef CURVED
        in vec3 patternPos;
        in vec3 weights;
        #endif
        uniform sampler2D texture0;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;

        void main()
        {
            vec3 t = vec3(1.0);
            #ifdef FLAT
            t = texture(texture0, uv).rgb;
            #endif
            #ifdef CURVED
            vec3 p = patternPos;
            t = texture(texture0, vec2(p.z, -p.y)).rgb * weights.x
              + texture(texture0, p.xz).rgb * weights.y
              + texture(texture0, vec2(p.x, -p.y)).rgb * weights.z;
            #endif

            vec3 lit = shadeLit.rgb;
            #ifdef SHADOWS
            vec3 s = shadowCoord;
            vec2 edge = abs(s.xy - 0.5);
            float outside = max(edge.x, edge.y);
            outside = max(outside, step(1.0, s.z));
            float sun = step(s.z, texture(shadowMap, s.xy).r);
            // Fade out towards the border of the map rather than stopping at a line.
            lit += sunLit * mix(sun, 1.0, smoothstep(0.42, 0.5, outside));
            #else
            lit += sunLit;
            #endif

            #ifdef POINTS
            vec3 n = normalize(worldNormal);
            vec3 worldPos = viewPos - toView;
            vec3 points = vec3(0.0);
            // A fixed count, padded with dark lights: a software renderer runs a loop it cannot count out in advance
            // far slower than the same loop unrolled.
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPos[i] - worldPos;
                float r2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(r2);
                float fall = clamp(1.0 - r2 * inv / pointRange[i], 0.0, 1.0);
                points += pointColor[i] * (clamp(dot(n, d) * inv * (1.0 / 1.2) + (0.2 / 1.2), 0.0, 1.0) * fall * fall);
            }
            lit += albedo * points;
            #endif

            vec3 colour = lit * (t * t) + emission * emission;
            float fog = 1.0 - exp(-fogDensity * length(toView));
            colour = mix(colour, fogColor * fogColor, fog);
            colour = colour / (1.0 + 0.25 * colour);
            finalColor = vec4(sqrt(clamp(colour * 1.25, 0.0, 1.0)), shadeLit.a);
        }
        """;

    /// <summary>
    /// GLSL wants #version before anything else, so it leads here and the bodies carry none. POINTS
    /// is both a switch and the loop count; it is left undefined for zero lights because "#define
    /// POINTS 0" would still satisfy #ifdef. With FastPattern.None neither pattern name is defined
    /// and the texel stays white. The switch expression binds tighter than +, so it applies to
    /// v.Pattern alone. A flat, shadowed variant with two lights yields the version line, then
    /// SHADOWS, POINTS 2 and FLAT, each on its own line, as the preprocessor requires.
    /// </summary>
    static string Header(FastLitVariant v) =>
        "#version 330\n" + (v.Shadows ? "#define SHADOWS\n" : "") + (v.Lights > 0 ? $"#define POINTS {v.Lights}\n" : "") + v.Pattern switch
        {
            FastPattern.Flat => "#define FLAT\n",
            FastPattern.Curved => "#define CURVED\n",
            _ => "",
        };

    /// <summary>For the sun's depth map: only depth matters.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth stored comes from the rasterized gl_Position, so the colour written here plays no
    /// part in it. Nothing is discarded and no texture or alpha is read, so a see-through surface
    /// drawn with this pair casts as solid a shadow as an opaque one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky's colour by height, with the fog's haze: the same in the full and the fast sky.</summary>
    const string SkyGradient = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float fogAmount;
        vec3 skyGradient(float up)
        {
            vec3 c = up > 0.0
                ? mix(skyHorizon, skyTop, pow(up, 0.55))
                : mix(skyHorizon, skyGround, smoothstep(0.0, 0.3, -up));
            // Fogged scenes melt into the horizon instead of showing a seam where the ground ends; below the
            // horizon the haze thins out only slowly, above it quickly.
            float haze = fogAmount * (up > 0.0 ? 1.0 - smoothstep(0.0, 0.35, up) : 1.0 - 0.6 * smoothstep(0.0, 0.8, -up));
            return mix(c, fogColor, haze);
        }
        """;

    /// <summary>
    /// Copying w into z makes the depth exactly 1 after the perspective divide, so the depth test
    /// has to accept equal values or the sky loses to a buffer cleared to 1. The raw vertex
    /// position serves as the view direction, which is only right while the dome is centred on the
    /// eye. It is passed on without normalizing, since it is interpolated across the triangle and
    /// SkyFragment normalizes it per pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            // On the far plane: drawn after the opaque shapes, it only colours the pixels they left empty.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>The sky for a renderer without a GPU: the gradient and the haze per vertex of a finely ringed dome
    /// (they change slowly), only the sun's disc and glow per pixel.</summary>
    public const string FastSkyVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        {{SkyGradient}}
        out vec3 direction;
        out vec3 gradient;
        void main()
        {
            direction = vertexPosition;
            gradient = skyGradient(normalize(vertexPosition).y);
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// Needs FastSkyVertex, which supplies the gradient. The names give the final powers: s64
    /// starts as s^32 and is squared once, s512 starts as s^128 and is squared twice, so the
    /// products come to s^600 for the disc and s^12 for the glow. Five degrees from the sun the
    /// disc term has dropped from 1.2 to about 0.12, while the glow is still near 0.115. Clamping
    /// at zero matters because these powers are even: a negative dot product would otherwise paint
    /// a second sun on the opposite side.
    /// </summary>
    public const string FastSkyFragment = """
        #version 330
        in vec3 direction;
        in vec3 gradient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            float s = max(dot(normalize(direction), -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s64 = s16 * s16; s64 *= s64;
            float s512 = s64 * s64; s512 *= s512; s512 *= s512;
            finalColor = vec4(gradient + sunColor * (s512 * s64 * s16 * s8 * 1.2 + s8 * s4 * 0.12), 1.0);
        }
        """;

    /// <summary>
    /// In this doubled-dollar string only double braces insert text, so the single braces of GLSL
    /// stay as they are. SkyGradient brings its own uniforms, fogColor among them, so they must not
    /// be declared again here. Its two halves meet at the horizon, where both give skyHorizon and
    /// full haze. Upwards, a height of 0.25 is already about 47% of the way to skyTop, and haze is
    /// gone from 0.35; downwards, 40% of it remains from 0.8 on.
    /// </summary>
    public const string SkyFragment = $$"""
        #version 330
        in vec3 direction;
        {{SkyGradient}}
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            vec3 c = skyGradient(d.y);
            // The sun's disc and glow, s^600 and s^12, by squaring: a pow is two transcendentals per pixel, which a
            // renderer without a GPU pays in full.
            float s = max(dot(d, -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s64 = s16 * s16; s64 *= s64;
            float s512 = s64 * s64; s512 *= s512; s512 *= s512;
            c += sunColor * (s512 * s64 * s16 * s8 * 1.2 + s8 * s4 * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;
}

/// <summary>How a surface reads its pattern in the fast light shader: not at all, once (flat faces), or blending three
/// projections (curved ones).</summary>
internal enum FastPattern { None, Flat, Curved }

/// <summary>One compiled form of the fast light shader; <see cref="Lights"/> is how many point lights it adds up
/// (0, 1, 2, 4 or 8: a surface reached by three gets the four-light form with one left dark).</summary>
internal readonly record struct FastLitVariant(FastPattern Pattern, bool Shadows, int Lights)
{
    /// <summary>
    /// Position in this array is part of the variant's number, so reordering or resizing it changes
    /// what Index and At mean. LightsFor must return only values listed here; it gives 8 for
    /// anything above 4, even for more than eight lights, so a caller has to limit the lights it
    /// uploads.
    /// </summary>
    static readonly int[] Counts = [0, 1, 2, 4, 8];
    /// <summary>
    /// Three patterns times shadows on or off times five light counts gives 30 forms, numbered 0 to
    /// 29. A new pattern or light count has to be reflected here, and a new light count also in the
    /// strides of 10 and 5 used by Index and At.
    /// </summary>
    public const int Count = 3 * 2 * 5;
    /// <summary>
    /// Mixed-radix number: pattern in tens, shadows worth five, the light count's position in the
    /// units. Curved with shadows and four lights is 20 + 5 + 3 = 28. Lights must be one of Counts:
    /// for another value IndexOf returns -1 and the result points at a neighbouring form, so flat,
    /// shadowed and three lights would give 14, which is flat, unshadowed and eight lights.
    /// </summary>
    public int Index => (int)Pattern * 10 + (Shadows ? 5 : 0) + Array.IndexOf(Counts, Lights);
    /// <summary>
    /// The inverse of Index: 28 gives pattern 2, remainder 8 so shadows are on, and 28 % 5 = 3 so
    /// four lights. Taking % 5 directly works because ten is a multiple of five. Looping from 0 up
    /// to Count visits each form once. The range is not checked: 30 yields a pattern value outside
    /// the enum, and -1 throws on the array access.
    /// </summary>
    public static FastLitVariant At(int index) => new((FastPattern)(index / 10), index % 10 >= 5, Counts[index % 5]);

    /// <summary>The fewest lights a compiled form adds up that still covers <paramref name="reaching"/>.</summary>
    public static int LightsFor(int reaching) => reaching == 0 ? 0 : reaching == 1 ? 1 : reaching == 2 ? 2 : reaching <= 4 ? 4 : 8;
}
