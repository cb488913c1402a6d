namespace Lumenfall.Desktop.Rendering;

/// <summary>GLSL 330 programs of the renderer: the lit surface, the UI shapes and the screen effects.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The surface program in the variant a batch needs: lit or not, textured or not, fog none (0), linear (1) or
    /// exponential (2). Each leaves out what it does not use, varyings included, since a software rasterizer pays
    /// for every instruction of every pixel whether its result is used or not.
    /// </summary>
    /// <remarks>
    /// A <paramref name="flat"/> variant is for meshes whose faces are flat (boxes, quads, planes): every vertex of a
    /// face has the same normal, so it is made unit length once per vertex instead of once per pixel.
    /// </remarks>
    /// <remarks>
    /// A <paramref name="reveal"/> variant draws the silhouette reveal of <see cref="Engine.RevealShader"/>: it needs the
    /// world height of each pixel, which the other variants do without.
    /// </remarks>
    public static string LitVertex(bool lit, bool textured, int fog, bool flat = false, bool reveal = false, int kind = SURFACE_PLAIN) =>
        "#version 330\n" + LitDefines(lit, textured, fog, flat, reveal) + KindDefine(kind) + LIT_VERTEX_BODY;

    public static string LitFragment(bool lit, bool textured, int fog, bool flat = false, bool reveal = false, int kind = SURFACE_PLAIN) =>
        "#version 330\n" + LitDefines(lit, textured, fog, flat, reveal) + KindDefine(kind) + LIT_FRAGMENT_BODY;

    /// <summary>The surface program's kinds: the plain one, the music pulse (<see cref="Engine.ShaderNames.PULSE"/>) and the mirror (<see cref="Engine.ShaderNames.MIRROR"/>).</summary>
    public const int SURFACE_PLAIN = 0;
    public const int SURFACE_PULSE = 1;
    public const int SURFACE_MIRROR = 2;
    public const int SURFACE_KINDS = 3;

    private static string KindDefine(int kind) => kind switch
    {
        SURFACE_PULSE => "#define PULSE\n",
        // The mirror needs the direction to the camera for its grazing-angle strength, lit or not.
        SURFACE_MIRROR => "#define MIRROR\n#ifndef TO_CAMERA\n#define TO_CAMERA\n#endif\n",
        _ => "",
    };

    private static string LitDefines(bool lit, bool textured, int fog, bool flat, bool reveal) => (reveal ? "#define REVEAL\n" : "")
        + (flat ? "#define FLAT\n" : "") + (lit ? "#define LIT\n" : "")
        + (textured ? "#define TEXTURED\n" : "") + (fog == 1 ? "#define FOG_LINEAR\n" : fog == 2 ? "#define FOG_EXP\n" : "")
        + (lit || fog != 0 ? "#define TO_CAMERA\n" : "");

    private const string LIT_VERTEX_BODY = """
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragUv;
        #endif
        #ifdef LIT
        in vec3 vertexNormal;
        out vec3 fragNormal;
        #endif
        #ifdef TO_CAMERA
        uniform vec3 uCameraPos;
        out vec3 fragToCamera;
        #endif
        #ifdef PULSE
        uniform vec3 uPulse;       // x size about the object's origin, y extra glow, z blend towards uBlendColor
        #endif
        #if defined(MIRROR) && !defined(LIT)
        in vec3 vertexNormal;
        out vec3 fragNormal;
        #endif
        #ifdef REVEAL
        out float fragWorldY;
        #endif
        void main()
        {
        #ifdef PULSE
            vec4 world = instanceTransform * vec4(vertexPosition * uPulse.x, 1.0);
        #else
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #endif
        #if defined(MIRROR) && !defined(LIT)
            fragNormal = mat3(instanceTransform) * vertexNormal;
        #endif
        #ifdef REVEAL
            fragWorldY = world.y;
        #endif
        #ifdef TEXTURED
            fragUv = vertexTexCoord;
        #endif
        #ifdef LIT
        #ifdef FLAT
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
        #else
            fragNormal = mat3(instanceTransform) * vertexNormal;
        #endif
        #endif
        #ifdef TO_CAMERA
            fragToCamera = uCameraPos - world.xyz;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string LIT_FRAGMENT_BODY = """
        uniform vec4 uColor;
        uniform vec3 uEmission;
        #ifdef TEXTURED
        in vec2 fragUv;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in vec3 fragNormal;
        uniform vec3 uToLight;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        #endif
        #ifdef TO_CAMERA
        in vec3 fragToCamera;
        #endif
        #if defined(FOG_LINEAR) || defined(FOG_EXP)
        uniform vec3 uFog;        // linear: x scale, y offset of the distance; exponential: z density
        uniform vec3 uFogColor;
        #endif
        #ifdef PULSE
        uniform vec3 uPulse;
        uniform vec3 uBlendColor;
        #endif
        #ifdef MIRROR
        #ifndef LIT
        in vec3 fragNormal;
        #endif
        uniform sampler2D uReflect;
        uniform vec4 uMirror;     // xy one over the target's size, z where the drawn area starts, w strength
        #endif
        #ifdef REVEAL
        in float fragWorldY;
        uniform vec4 uReveal;     // x how much is revealed (0..1), y the world height where it starts, z 1 / the height it spans
        uniform vec3 uSilhouette;
        uniform vec3 uEdge;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = uColor * texture(texture0, fragUv);
        #else
            vec4 base = uColor;
        #endif
        #ifdef PULSE
            base.rgb = mix(base.rgb, uBlendColor, clamp(uPulse.z, 0.0, 1.0));
            vec3 glow = uEmission * (1.0 + uPulse.y);
        #else
            vec3 glow = uEmission;
        #endif
        #ifdef TO_CAMERA
            float invDistance = inversesqrt(max(dot(fragToCamera, fragToCamera), 1e-12));
        #endif
        #ifdef LIT
        #ifdef FLAT
            vec3 n = fragNormal;
        #else
            vec3 n = normalize(fragNormal);
        #endif
            float diffuse = max(dot(n, uToLight), 0.0);
            // A little light from behind keeps the dark side of tiles from going flat black.
            float edge = 1.0 - max(dot(n, fragToCamera) * invDistance, 0.0);
            vec3 rgb = base.rgb * (uAmbient + uLightColor * diffuse + edge * edge * edge * 0.25) + glow;
        #else
            vec3 rgb = base.rgb + glow;
        #endif
        #ifdef MIRROR
            // The reflection was drawn from the mirrored eye into a picture of the screen's shape, so each pixel reads
            // it where it stands; it shows more at grazing angles, as a wet floor does.
            vec3 reflected = texture(uReflect, vec2(gl_FragCoord.x - uMirror.z, gl_FragCoord.y) * uMirror.xy).rgb;
            float facing = abs(dot(normalize(fragNormal), fragToCamera) * invDistance);
            rgb += reflected * uMirror.w * (1.0 - 0.5 * facing);
        #endif
        #ifdef REVEAL
            // The fill line runs a little past both ends so that 0 leaves nothing revealed and 1 leaves nothing hidden.
            float h = clamp((fragWorldY - uReveal.y) * uReveal.z, 0.0, 1.0);
            float level = uReveal.x * 1.1 - 0.05;
            float filled = 1.0 - smoothstep(level - 0.012, level + 0.012, h);
        #ifdef LIT
            // The hidden part keeps its shape: a dark body, a little lighter where it faces the eye, with a thin bright
            // outline, and a faint hint of the colour to come that grows with the fill. The outline is held to the very
            // edge: tubes (rings, bands) turn much of their surface away from the eye and would light up whole.
            float facing = 1.0 - edge;
            float outline = pow(edge, 8.0);
            vec3 hidden = uSilhouette * (0.4 + 0.5 * facing + 0.9 * outline) + base.rgb * (0.12 * uReveal.x) * diffuse;
        #else
            vec3 hidden = uSilhouette * 0.8;
        #endif
            float seam = uReveal.x > 0.001 && uReveal.x < 0.999 ? exp(-abs(h - level) * 45.0) : 0.0;
            rgb = mix(hidden, rgb, filled) + uEdge * (seam * 1.4);
        #endif
        #ifdef FOG_LINEAR
            rgb = mix(rgb, uFogColor, clamp(uFog.x / invDistance + uFog.y, 0.0, 1.0));
        #endif
        #ifdef FOG_EXP
            rgb = mix(rgb, uFogColor, 1.0 - exp(-uFog.z / invDistance));
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>Anti-aliased vector shapes drawn on a quad: the distance to the edge, measured in pixels, fades one pixel wide.</summary>
    public const string SHAPE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int uShape;
        uniform vec2 uSize;       // quad size in pixels
        uniform float uRadius;    // corner radius in pixels
        uniform float uThickness; // outline width in pixels
        uniform vec4 uFill;       // x: amount, y: method (0 none, 1 horizontal, 2 vertical, 3 radial), z: origin, w: clockwise
        out vec4 finalColor;

        float sdBox(vec2 p, vec2 b, float r) { vec2 q = abs(p) - b + r; return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r; }
        float sdCircle(vec2 p, float r) { return length(p) - r; }
        float sdSegment(vec2 p, vec2 a, vec2 b) { vec2 pa = p - a, ba = b - a; float h = clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0); return length(pa - ba * h); }
        float sdTriangle(vec2 p, vec2 p0, vec2 p1, vec2 p2)
        {
            vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
            vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
            vec2 pq0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 pq1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 pq2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(pq0, pq0), s * (v0.x * e0.y - v0.y * e0.x)), vec2(dot(pq1, pq1), s * (v1.x * e1.y - v1.y * e1.x))), vec2(dot(pq2, pq2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }
        float sdStar(vec2 p, float r, float rf)
        {
            const vec2 k1 = vec2(0.809016994375, -0.587785252292);
            const vec2 k2 = vec2(-k1.x, k1.y);
            p.x = abs(p.x);
            p -= 2.0 * max(dot(k1, p), 0.0) * k1;
            p -= 2.0 * max(dot(k2, p), 0.0) * k2;
            p.x = abs(p.x);
            p.y -= r;
            vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0, 1);
            float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
            return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
        }
        float sdHeart(vec2 p)
        {
            p.x = abs(p.x);
            if (p.y + p.x > 1.0) return sqrt(dot(p - vec2(0.25, 0.75), p - vec2(0.25, 0.75))) - sqrt(2.0) / 4.0;
            return sqrt(min(dot(p - vec2(0.0, 1.0), p - vec2(0.0, 1.0)), dot(p - 0.5 * max(p.x + p.y, 0.0), p - 0.5 * max(p.x + p.y, 0.0)))) * sign(p.x - p.y);
        }

        // Shapes are laid out in a unit square (-1..1, y up) and scaled by the hsz of the smaller side.
        float shape(vec2 px, vec2 hsz, float unit)
        {
            vec2 p = px / unit;
            float t = uThickness / unit;
            if (uShape == 1) return sdBox(px, hsz, min(uRadius, min(hsz.x, hsz.y))) / unit;
            if (uShape == 2) return sdCircle(p, 1.0);
            if (uShape == 3) return abs(sdCircle(p, 1.0 - t * 0.5)) - t * 0.5;
            if (uShape == 4) return sdTriangle(p, vec2(-1.0, -0.85), vec2(1.0, -0.85), vec2(0.0, 0.9));
            if (uShape == 5) return sdTriangle(p, vec2(-0.7, -0.9), vec2(-0.7, 0.9), vec2(0.9, 0.0));
            if (uShape == 6) return min(sdBox(p - vec2(-0.45, 0.0), vec2(0.25, 0.85), 0.08), sdBox(p - vec2(0.45, 0.0), vec2(0.25, 0.85), 0.08));
            if (uShape == 7) return sdStar(p * vec2(1.0, 1.0) + vec2(0.0, 0.08), 1.0, 0.45);
            if (uShape == 8) return sdHeart(p * 0.85 + vec2(0.0, 0.55)) / 0.85;
            if (uShape == 9) return (abs(p.x) + abs(p.y) - 1.0) * 0.7071;
            if (uShape == 10) return min(abs(sdCircle(p, 0.86)) - 0.12, sdBox(p, vec2(0.14, 0.5), 0.05));
            if (uShape == 11) return min(sdSegment(p, vec2(-0.7, 0.0), vec2(-0.2, -0.55)), sdSegment(p, vec2(-0.2, -0.55), vec2(0.75, 0.6))) - 0.16;
            if (uShape == 12) return min(sdSegment(p, vec2(-0.7, -0.7), vec2(0.7, 0.7)), sdSegment(p, vec2(-0.7, 0.7), vec2(0.7, -0.7))) - 0.15;
            if (uShape == 13) return min(sdBox(p - vec2(0.0, -0.35), vec2(0.75, 0.55), 0.12), abs(sdBox(p - vec2(0.0, 0.35), vec2(0.42, 0.55), 0.42)) - 0.13);
            if (uShape == 14)
            {
                float a = atan(p.y, p.x);
                float teeth = smoothstep(-0.2, 0.2, cos(a * 8.0)) * 0.18;
                return max(sdCircle(p, 0.78 + teeth), -sdCircle(p, 0.32));
            }
            if (uShape == 15) return min(sdSegment(p, vec2(0.5, 0.75), vec2(-0.4, 0.0)), sdSegment(p, vec2(-0.4, 0.0), vec2(0.5, -0.75))) - 0.17;
            if (uShape == 16) return min(sdSegment(p, vec2(-0.5, 0.75), vec2(0.4, 0.0)), sdSegment(p, vec2(0.4, 0.0), vec2(-0.5, -0.75))) - 0.17;
            if (uShape == 17) return min(min(sdCircle(p - vec2(-0.35, -0.6), 0.3), sdBox(p - vec2(-0.1, 0.15), vec2(0.09, 0.75), 0.02)), sdSegment(p, vec2(-0.1, 0.85), vec2(0.55, 0.45)) - 0.1);
            if (uShape == 19)
            {
                // A hexagonal gem with its facets cut in as thin lines.
                float gem = max(max(abs(p.x) - 0.62, dot(vec2(abs(p.x), p.y), vec2(0.68, 0.733)) - 0.733),
                                dot(vec2(abs(p.x), -p.y), vec2(0.68, 0.733)) - 0.733);
                float facets = min(min(sdSegment(p, vec2(-0.62, 0.42), vec2(0.0, 0.14)), sdSegment(p, vec2(0.62, 0.42), vec2(0.0, 0.14))),
                                   min(sdSegment(p, vec2(0.0, 0.14), vec2(0.0, -0.95)), abs(p.y - 0.42) + step(0.62, abs(p.x)))) - 0.05;
                return max(gem, -facets);
            }
            if (uShape == 18) return min(sdBox(p - vec2(0.0, -0.55), vec2(0.85, 0.2), 0.05), sdTriangle(p, vec2(-0.85, -0.4), vec2(0.85, -0.4), vec2(0.0, 0.1)) + 0.0) ;
            if (uShape == 20) return min(sdBox(p - vec2(0.0, -0.12), vec2(0.9, 0.62), 0.1), sdBox(p - vec2(-0.42, 0.55), vec2(0.42, 0.2), 0.08));
            if (uShape == 21) return min(sdBox(p, vec2(0.78, 0.15), 0.05), sdBox(p, vec2(0.15, 0.78), 0.05));
            return sdBox(px, hsz, 0.0) / unit;
        }

        float fillMask(vec2 uv, vec2 p)
        {
            int method = int(uFill.y + 0.5);
            float amount = uFill.x;
            if (method == 1) return uFill.z < 0.5 ? step(uv.x, amount) : step(1.0 - amount, uv.x);
            if (method == 2) return uFill.z < 0.5 ? step(uv.y, amount) : step(1.0 - amount, uv.y);
            if (method == 3)
            {
                // Angle from the start side, running clockwise or not, in 0..1 of a turn.
                float start = uFill.z * 1.5707963 - 1.5707963;
                float a = atan(p.y, p.x) - start;
                if (uFill.w > 0.5) a = -a;
                a = mod(a, 6.2831853) / 6.2831853;
                return step(a, amount);
            }
            return 1.0;
        }

        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            vec2 hsz = uSize * 0.5;
            vec2 px = (uv - 0.5) * uSize;
            float unit = min(hsz.x, hsz.y);
            float d = shape(px, hsz, unit) * unit;
            float alpha = clamp(0.5 - d, 0.0, 1.0);
            alpha *= fillMask(uv, px);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;

    /// <summary>
    /// The common case of the interface, a filled rounded rectangle (panels, buttons, bars), on its own small program:
    /// the full shape program costs every one of its branches per pixel on a software renderer.
    /// </summary>
    public const string ROUNDED_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 uSize;
        uniform float uRadius;
        uniform vec4 uFill;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            vec2 hsz = uSize * 0.5;
            vec2 px = (uv - 0.5) * uSize;
            float r = min(uRadius, min(hsz.x, hsz.y));
            vec2 q = abs(px) - hsz + r;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float alpha = clamp(0.5 - d, 0.0, 1.0);
            int method = int(uFill.y + 0.5);
            if (method == 1) alpha *= uFill.z < 0.5 ? step(uv.x, uFill.x) : step(1.0 - uFill.x, uv.x);
            if (method == 2) alpha *= uFill.z < 0.5 ? step(uv.y, uFill.x) : step(1.0 - uFill.x, uv.y);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;

    /// <summary>
    /// A band of light across an interface image, added over it: the band's place, lean and width come from the
    /// image's material, and only the image's own pixels light up (its rounded shape, or its sprite's alpha).
    /// </summary>
    public const string SHINE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uSize;        // quad size in pixels
        uniform float uRadius;     // corner radius in pixels, for a shape
        uniform vec4 uShine;       // x place 0..1, y lean in radians, z width in pixels, w 1 for a sprite's alpha
        uniform vec4 uShineColor;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            vec2 hsz = uSize * 0.5;
            vec2 px = (uv - 0.5) * uSize;
            float mask;
            if (uShine.w > 0.5) mask = texture(texture0, fragTexCoord).a;
            else
            {
                float r = min(uRadius, min(hsz.x, hsz.y));
                vec2 q = abs(px) - hsz + r;
                mask = clamp(0.5 - (length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r), 0.0, 1.0);
            }
            vec2 across = vec2(cos(uShine.y), -sin(uShine.y));
            float halfWidth = max(uShine.z * 0.5, 0.5);
            float reach = abs(hsz.x * across.x) + abs(hsz.y * across.y) + halfWidth;
            float d = abs(dot(px, across) - mix(-reach, reach, uShine.x));
            float band = 1.0 - smoothstep(0.0, halfWidth, d);
            finalColor = vec4(uShineColor.rgb, uShineColor.a * fragColor.a * mask * band * band);
        }
        """;

    /// <summary>The bright-pass and the first (horizontal) blur in one pass, since each pass has a fixed cost on a software renderer.</summary>
    public const string BRIGHT_BLUR_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float uThreshold;
        uniform vec2 uStep;
        out vec4 finalColor;
        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float b = max(c.r, max(c.g, c.b));
            return c * smoothstep(uThreshold, uThreshold + 0.25, b);
        }
        void main()
        {
            vec3 c = bright(fragTexCoord) * 0.227027;
            c += bright(fragTexCoord + uStep * 1.384615) * 0.316216;
            c += bright(fragTexCoord - uStep * 1.384615) * 0.316216;
            c += bright(fragTexCoord + uStep * 3.230769) * 0.070270;
            c += bright(fragTexCoord - uStep * 3.230769) * 0.070270;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The second (vertical) blur, which also grades the bloom with its tint and strength (cheaper here at a quarter
    /// of the size than on every pixel of the screen) and stores it over <see cref="BLOOM_RANGE"/> so that glow
    /// brighter than white is not clipped by the 8-bit target.
    /// </summary>
    public const string BLUR_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uStep;
        uniform vec3 uVignette;      // x scale of the distance, y inner edge, z outer edge
        uniform vec3 uBloomScale;    // the bloom's grade, already divided by the range
        uniform vec3 uBloomMix;
        out vec4 finalColor;
        void main()
        {
            // Nine taps folded into five bilinear reads.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
            c += texture(texture0, fragTexCoord + uStep * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord - uStep * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord + uStep * 3.230769).rgb * 0.070270;
            c += texture(texture0, fragTexCoord - uStep * 3.230769).rgb * 0.070270;
            // The vignette rides along in alpha: it is smooth enough to be worked out at this size and filtered up.
            finalColor = vec4(uBloomScale * c + dot(uBloomMix, c), smoothstep(uVignette.y, uVignette.z, length(fragTexCoord - 0.5) * uVignette.x));
        }
        """;

    /// <summary>How much brighter than white the stored bloom may be.</summary>
    public const float BLOOM_RANGE = 2f;

    /// <summary>
    /// The last pass onto the screen. The scene target is read texel for texel (it is the screen's size) and graded,
    /// the bloom (graded already) added, then the vignette, which comes with the bloom in its alpha when there is
    /// bloom, and last the interface's layer over it all; the variants leave out what is off. Every operation here runs on every pixel of the screen, so the
    /// grade takes the form with the fewest: a scale per channel plus one weighted sum of the channels.
    /// </summary>
    /// <param name="scaled">The scene was drawn smaller than the screen and is stretched, filtered, onto it.</param>
    /// <param name="ui">The interface layer is laid over the picture (rows without interface leave it out).</param>
    public static string Composite(bool bloom, bool vignette, bool scaled = false, bool ui = true) => "#version 330\n"
        + (bloom ? "#define BLOOM\n" : "") + (vignette ? "#define VIGNETTE\n" : "") + (scaled ? "#define SCALED\n" : "") + (ui ? "#define UI\n" : "")
        + FormattableString.Invariant($"#define BLOOM_RANGE {BLOOM_RANGE:0.0###}\n") + COMPOSITE_BODY;

    private const string COMPOSITE_BODY = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 uScale;         // the grade: uScale * c + dot(uMix, c) + uOffset
        uniform vec3 uMix;
        uniform vec3 uOffset;
        uniform vec2 uOrigin;        // where the drawn area starts in the window
        uniform sampler2D uUi;       // the interface: premultiplied colour, coverage in alpha
        #ifdef BLOOM
        uniform sampler2D uBloom;
        #endif
        #ifdef VIGNETTE
        uniform vec3 uVignette;      // x scale of the distance, y inner edge, z outer edge
        uniform vec3 uVignetteColor;
        #endif
        out vec4 finalColor;
        void main()
        {
            ivec2 texel = ivec2(gl_FragCoord.xy - uOrigin);
        #ifdef SCALED
            vec3 s = texture(texture0, fragTexCoord).rgb;
        #else
            vec3 s = texelFetch(texture0, texel, 0).rgb;
        #endif
        #ifdef BLOOM
            vec4 bloom = texture(uBloom, fragTexCoord);
            vec3 c = uScale * s + dot(uMix, s) + (bloom.rgb * BLOOM_RANGE + uOffset);
        #else
            vec3 c = uScale * s + dot(uMix, s) + uOffset;
        #endif
        #if defined(VIGNETTE) && defined(BLOOM)
            c = mix(c, uVignetteColor, bloom.a);
        #elif defined(VIGNETTE)
            c = mix(c, uVignetteColor, smoothstep(uVignette.y, uVignette.z, length(fragTexCoord - 0.5) * uVignette.x));
        #endif
        #ifdef UI
            vec4 ui = texelFetch(uUi, texel, 0);
            finalColor = vec4(c * (1.0 - ui.a) + ui.rgb, 1.0);
        #else
            finalColor = vec4(c, 1.0);
        #endif
        }
        """;

}
