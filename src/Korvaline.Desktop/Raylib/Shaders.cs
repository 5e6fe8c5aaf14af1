namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// GLSL 330 sources of the renderer. Everything is in the mirrored (right-handed) GL world space. The lit
/// program comes in variants chosen by defines put after the version line (<see cref="WithDefines"/>):
/// ALPHA for blended materials (opaque ones never discard, so the rasteriser can reject hidden pixels before
/// shading them), HW_COMPARE when shadow maps compare in the texture unit.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>Texture units of the lit program: 0 albedo or terrain layer 0, 2–4 terrain layers 1–3, and the shadow maps.</summary>
    public const int UnitShadowNear = 1, UnitShadowFarStatic = 5, UnitShadowFarDynamic = 6, UnitLampGrid = 7, UnitLampData = 8;

    public static string WithDefines(string source, params string[] defines)
    {
        const string version = "#version 330\n";
        var head = version;
        foreach (var d in defines) head += "#define " + d + "\n";
        return head + source.Substring(source.IndexOf('\n') + 1);
    }

    // Per vertex too: where the vertex falls in the shadow maps (pushed off the surface along its normal, more
    // where the sun grazes it) and how much fog it has; both change slowly across a triangle.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPos;
uniform float fogDensity;
out vec3 fragPos;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out float fragFog;
#ifdef VERTEX_SURFACE
in vec4 vertexTangent;      // emission
in vec2 vertexTexCoord2;    // smoothness, metallic
out vec3 fragEmission;
out vec2 fragSurface;
#endif
#if SHADOWS > 0
uniform vec3 sunDir;
uniform mat4 lightVPFar;
out vec3 fragShadowFar;
#if SHADOWS > 1
uniform mat4 lightVPNear;
out vec3 fragShadowNear;
#endif
#endif
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragTexCoord = vertexTexCoord;
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    fragNormal = n;
    fragColor = vertexColor;
    fragFog = clamp(1.0 - exp(-fogDensity * length(viewPos - wp.xyz)), 0.0, 1.0);
#ifdef VERTEX_SURFACE
    fragEmission = vertexTangent.rgb;
    fragSurface = vertexTexCoord2;
#endif
#if SHADOWS > 0
    float ndl = max(dot(n, -sunDir), 0.0);
    vec4 sp = vec4(wp.xyz + n * (0.03 + 0.06 * (1.0 - ndl)), 1.0);
    fragShadowFar = (lightVPFar * sp).xyz * 0.5 + 0.5;
#if SHADOWS > 1
    fragShadowNear = (lightVPNear * sp).xyz * 0.5 + 0.5;
#endif
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    // Variants by defines, because a software rasteriser runs both sides of every branch: VERTEX_SURFACE takes
    // smoothness, metalness and emission per vertex (merged parts of different materials); FADE dissolves meshes
    // towards the quality level's draw distance (no early depth rejection, so only for those far out); TERRAIN blends the
    // four terrain layers instead of one albedo texture; SHADOWS 1 samples the far cascade, 2 the near one as
    // well; SOFT_SHADOWS softens the standing casters' shadows over four lookups; ALPHA keeps the transparency
    // handling (and the discard) of blended materials; HW_COMPARE when the shadow maps compare in the texture unit.
    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in float fragFog;
#ifdef VERTEX_SURFACE
in vec3 fragEmission;
in vec2 fragSurface;
#endif

uniform sampler2D texture0;   // albedo, or terrain layer 0
#ifdef TERRAIN
uniform sampler2D texture2;   // terrain layer 1
uniform sampler2D texture3;   // terrain layer 2
uniform sampler2D texture4;   // terrain layer 3
uniform vec4 terrainTile;     // 1 / tile size of layers 0..3
uniform vec4 terrainCol0;
uniform vec4 terrainCol1;
uniform vec4 terrainCol2;
uniform vec4 terrainCol3;
#endif
#if SHADOWS > 0
#ifdef HW_COMPARE
#define SHADOW_SAMPLER sampler2DShadow
#else
#define SHADOW_SAMPLER sampler2D
#endif
uniform SHADOW_SAMPLER shadowFarStatic;   // far cascade: casters that stand still (kept between frames)
uniform SHADOW_SAMPLER shadowFarDynamic;  // far cascade: moving casters
in vec3 fragShadowFar;
#if SHADOWS > 1
uniform SHADOW_SAMPLER shadowNear;        // near cascade: moving casters, finer
in vec3 fragShadowNear;
#endif
uniform float shadowStrength;
uniform vec4 shadowTexel;     // 1 / size of the near map, of the far static map, of the far dynamic map
uniform float shadowBias;
#endif
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 sunDir;          // direction the sun light travels
uniform vec3 sunColor;        // colour x intensity, zero when there is no sun
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 fogColor;

uniform sampler2D lampGrid;     // standing lamps seen from above: up to four lamp numbers (1..255) a cell, strongest first
uniform sampler2D lampData;     // per lamp (column): position and range, colour and inner cone, direction and outer cone
uniform vec4 lampArea;          // the grid's origin x, z in the engine's world, 1 / cell size, cells a side
uniform int lampsPerCell;

uniform int lightCount;         // the draw's other lights (moving ones)
uniform vec4 lightPosRange[8];  // xyz position, w range (0 = directional)
uniform vec4 lightColor[8];     // rgb colour x intensity, w cos of the inner cone
uniform vec4 lightDirCos[8];    // xyz direction, w cos of the outer cone (-2 = point light)

uniform vec3 emission;
uniform vec2 fadeEdge;          // where meshes start to dissolve before the draw distance, 1 / the metres they take
uniform vec4 matParams;         // smoothness, metallic, unlit, receive shadows
uniform vec2 texScale;

out vec4 finalColor;

// keeps mid-tones as they are and rolls highlights off softly instead of clipping them
vec3 shoulder(vec3 c)
{
    vec3 over = max(c - 0.8, 0.0);
    return min(c, 0.8) + over / (1.0 + over * 5.0);
}

#if SHADOWS > 0
#ifdef HW_COMPARE
// each lookup is a bilinear blend of four depth compares
float tap(sampler2DShadow m, vec3 c, vec2 o) { return texture(m, vec3(c.xy + o, c.z)); }
#else
float tap(sampler2D m, vec3 c, vec2 o) { return c.z > texture(m, c.xy + o).r ? 0.0 : 1.0; }
#endif

float sunShadow()
{
    vec3 cf = fragShadowFar;
    cf.z -= shadowBias;
    // one filtered lookup per map: the compare of the four nearest texels, blended; with SOFT_SHADOWS four
    // of them for what stands still (a 3x3 texel tent: smoother edges on the ground)
#ifdef SOFT_SHADOWS
    float h = 0.5 * shadowTexel.y;
    float lit = 0.25 * (tap(shadowFarStatic, cf, vec2(-h, -h)) + tap(shadowFarStatic, cf, vec2(h, -h))
                      + tap(shadowFarStatic, cf, vec2(-h, h)) + tap(shadowFarStatic, cf, vec2(h, h)));
#else
    float lit = tap(shadowFarStatic, cf, vec2(0.0));
#endif
    float moving = tap(shadowFarDynamic, cf, vec2(0.0));
#if SHADOWS > 1
    // what moves close to the camera comes crisper from the near cascade
    vec3 cn = fragShadowNear;
    cn.z -= shadowBias * 0.5;
    vec2 en = abs(cn.xy * 2.0 - 1.0);
    moving = max(en.x, en.y) < 0.96 && cn.z < 1.0 ? tap(shadowNear, cn, vec2(0.0)) : moving;
#endif
    lit = min(lit, moving);
    // outside the far map, and fading out towards its edge: lit
    vec2 e = abs(cf.xy * 2.0 - 1.0);
    float edge = cf.z >= 1.0 ? 1.0 : smoothstep(0.8, 1.0, max(e.x, e.y));
    return mix(mix(1.0, lit, shadowStrength * matParams.w), 1.0, edge);
}
#endif

// one point or spot light (range 0: directional): its diffuse and specular light on the pixel
void addLight(vec4 pr, vec4 lcol, vec4 dirCos, vec3 n, vec3 v, vec3 diffuseAlbedo, vec3 specTint, float shininess, float specAmount,
              inout vec3 light, inout vec3 specular)
{
    vec3 ld;
    float att;
    if (pr.w <= 0.0)
    {
        ld = -dirCos.xyz;
        att = 1.0;
    }
    else
    {
        vec3 d = pr.xyz - fragPos;
        float d2 = dot(d, d);
        float dl = sqrt(d2);
        ld = d / max(dl, 0.0001);
        float r = clamp(dl / pr.w, 0.0, 1.0);
        att = (1.0 - r * r);
        att = att * att / (1.0 + 0.25 * d2 / max(pr.w, 0.1));
        if (dirCos.w > -1.5) att *= smoothstep(dirCos.w, max(lcol.w, dirCos.w + 0.001), dot(-ld, dirCos.xyz));
    }
    float nl = max(dot(n, ld), 0.0);
    light += diffuseAlbedo * lcol.rgb * nl * att;
    vec3 hl = normalize(ld + v);
    specular += specTint * lcol.rgb * pow(max(dot(n, hl), 0.0), shininess) * specAmount * att * nl;
}

void main()
{
#ifdef TERRAIN
    vec2 w = fragPos.xz;
    vec4 wt = fragColor;
    wt /= max(wt.x + wt.y + wt.z + wt.w, 0.0001);
    vec4 albedo = wt.x * terrainCol0 * texture(texture0, w * terrainTile.x)
                + wt.y * terrainCol1 * texture(texture2, w * terrainTile.y)
                + wt.z * terrainCol2 * texture(texture3, w * terrainTile.z)
                + wt.w * terrainCol3 * texture(texture4, w * terrainTile.w);
    albedo.a = 1.0;
#else
    vec4 albedo = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
#endif
#ifdef ALPHA
    if (albedo.a < 0.01) discard;
#endif
#ifdef FADE
    // towards the quality level's draw distance more and more pixels go, in a 4x4 pattern, so what stands there
    // dissolves into what is behind it (the ground goes on) instead of popping out
    const float pattern[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    ivec2 q = ivec2(gl_FragCoord.xy) & 3;
    if (clamp((length(viewPos - fragPos) - fadeEdge.x) * fadeEdge.y, 0.0, 1.0) > (pattern[q.y * 4 + q.x] + 0.5) / 16.0) discard;
#endif

    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 toEye = viewPos - fragPos;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 0.0001);

#ifdef VERTEX_SURFACE
    float smoothness = clamp(fragSurface.x, 0.0, 1.0);
    float metal = clamp(fragSurface.y, 0.0, 1.0);
#else
    float smoothness = clamp(matParams.x, 0.0, 1.0);
    float metal = clamp(matParams.y, 0.0, 1.0);
#endif
    float shininess = mix(8.0, 256.0, smoothness * smoothness);
    float specAmount = mix(0.04, 1.0, smoothness) * (0.3 + 0.7 * smoothness);
    vec3 specTint = mix(vec3(1.0), albedo.rgb, metal);
    vec3 diffuseAlbedo = albedo.rgb * (1.0 - 0.6 * metal);

    // hemisphere ambient
    float up = n.y * 0.5 + 0.5;
    vec3 light = mix(ambGround, ambSky, up) * diffuseAlbedo;

    // the sun
    vec3 l = -sunDir;
    float ndl = max(dot(n, l), 0.0);
#if SHADOWS > 0
    float sh = ndl > 0.0 ? sunShadow() : 1.0;
#else
    float sh = 1.0;
#endif
    light += diffuseAlbedo * sunColor * ndl * sh;
    vec3 h = normalize(l + v);
    vec3 specular = specTint * sunColor * pow(max(dot(n, h), 0.0), shininess) * specAmount * sh * ndl;
    // rim of sky light on smooth surfaces (paint, glass)
    float fres = 1.0 - max(dot(n, v), 0.0);
    fres *= fres; fres *= fres * (1.0 - max(dot(n, v), 0.0));
    specular += ambSky * fres * smoothness * 0.5;

    // the standing lamps of this pixel's grid cell
    ivec2 gc = ivec2(floor((vec2(fragPos.x, -fragPos.z) - lampArea.xy) * lampArea.z));
    int side = int(lampArea.w);
    bool inGrid = gc.x >= 0 && gc.y >= 0 && gc.x < side && gc.y < side;
    vec4 ids = inGrid ? texelFetch(lampGrid, clamp(gc, ivec2(0), ivec2(side - 1)), 0) * 255.0 : vec4(0.0);
    for (int k = 0; k < 4; k++)
    {
        if (k >= lampsPerCell) break;
        int id = int(ids[k] + 0.5);
        if (id == 0) break;
        addLight(texelFetch(lampData, ivec2(id - 1, 0), 0), texelFetch(lampData, ivec2(id - 1, 1), 0), texelFetch(lampData, ivec2(id - 1, 2), 0),
                 n, v, diffuseAlbedo, specTint, shininess, specAmount, light, specular);
    }
    for (int i = 0; i < 8; i++)
    {
        if (i >= lightCount) break;
        addLight(lightPosRange[i], lightColor[i], lightDirCos[i], n, v, diffuseAlbedo, specTint, shininess, specAmount, light, specular);
    }
    vec3 color = matParams.z > 0.5 ? albedo.rgb : light + specular;

#ifdef VERTEX_SURFACE
    color = shoulder(color + fragEmission);
#else
    color = shoulder(color + emission);
#endif
    float alpha = 1.0;
#ifdef ALPHA
    alpha = albedo.a;
    // glass: highlights stay visible even where the pane is clear
    if (alpha < 1.0) alpha = clamp(alpha + max(max(color.r, color.g), color.b) * 0.15, 0.0, 1.0);
#endif

    color = mix(color, fogColor, fragFog);
    finalColor = vec4(color, alpha);
}
";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    // A screen quad at the far plane, drawn after the opaque scene so only pixels nothing covers are shaded;
    // rebuilds the view ray of each pixel from the camera basis.
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
void main() { gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0); }
";

    public const string SkyFragment = @"#version 330
out vec4 finalColor;
uniform vec4 viewport;      // x, y, width, height in pixels (GL origin bottom-left)
uniform vec3 camForward;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec2 tanHalf;       // tan(fov/2) * aspect, tan(fov/2)
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
uniform vec3 sunDirSky;     // towards the sun
uniform vec3 sunTint;
uniform vec3 skyFog;        // fog colour, or the ground colour when there is no fog
uniform float skyFogOn;
void main()
{
    vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
    vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
    float y = dir.y;
    vec3 c;
    if (y >= 0.0)
    {
        c = mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.55));
        // a band of haze just above the horizon, so fogged distant ground meets the sky without a seam
        c = mix(c, skyFog, skyFogOn * (1.0 - smoothstep(0.0, 0.12, y)) * 0.6);
    }
    else
    {
        // below the horizon lies ground too far to draw: fog where there is fog, else the ground colour
        vec3 below = mix(skyFog, skyGround, 1.0 - skyFogOn);
        c = mix(mix(skyHorizon, skyFog, skyFogOn * 0.6), below, clamp(-y * 6.0, 0.0, 1.0));
    }
    float s = max(dot(dir, sunDirSky), 0.0);
    c += sunTint * (pow(s, 900.0) * 6.0 + pow(s, 40.0) * 0.25);
    finalColor = vec4(c, 1.0);
}
";

    // Soft sprites: texture alpha times vertex colour, faded where they come close to the camera.
    public const string ParticleVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragDepth;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    fragDepth = gl_Position.w;
}
";

    public const string ParticleFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDepth;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 fogColorP;
uniform float fogDensityP;
uniform float additive;
uniform sampler2D sceneDepth;  // the camera's depth of the opaque scene
uniform vec4 depthViewport;    // x, y, width, height of the camera in the depth texture (pixels)
uniform vec2 clipNearFar;
uniform float softRange;       // metres over which a sprite fades into the surface behind it; 0 = off
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    c.a *= clamp((fragDepth - 0.3) / 1.2, 0.0, 1.0);
    if (softRange > 0.0)
    {
        vec2 uv = gl_FragCoord.xy / depthViewport.zw;
        float d = texture(sceneDepth, uv).r * 2.0 - 1.0;
        float n = clipNearFar.x, f = clipNearFar.y;
        float sceneDist = 2.0 * n * f / (f + n - d * (f - n));
        c.a *= clamp((sceneDist - fragDepth) / softRange, 0.0, 1.0);
    }
    float f = clamp(1.0 - exp(-fogDensityP * fragDepth), 0.0, 1.0);
    if (additive > 0.5) c.rgb *= (1.0 - f);
    else c.rgb = mix(c.rgb, fogColorP, f);
    if (c.a < 0.003) discard;
    finalColor = c;
}
";

    // A screen quad over the whole target, for the post-process passes.
    public const string ScreenVertex = @"#version 330
in vec3 vertexPosition;
out vec2 uv;
void main()
{
    uv = vertexPosition.xy * 0.5 + 0.5;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
";

    // Edge smoothing on the finished picture: where the brightness changes sharply, blend along the edge
    // (estimated from the four diagonal neighbours) over up to eight pixels.
    public const string FxaaFragment = @"#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec2 texel;          // 1 / target size
uniform vec2 size;           // target size in pixels (below the window's at a reduced render scale)
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    // the target pixel under this one and its diagonal neighbours straight from memory, no filtering
    ivec2 p = ivec2(uv * size);
    ivec2 hi = ivec2(size) - 1;
    vec3 rgbM = textureLod(texture0, uv, 0.0).rgb;
    vec3 rgbNW = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hi), 0).rgb;
    vec3 rgbNE = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hi), 0).rgb;
    vec3 rgbSW = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hi), 0).rgb;
    vec3 rgbSE = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hi), 0).rgb;
    float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    // along the edge: two taps close to the pixel, two farther out
    vec3 a = 0.5 * (textureLod(texture0, uv + dir * (1.0 / 3.0 - 0.5), 0.0).rgb + textureLod(texture0, uv + dir * (2.0 / 3.0 - 0.5), 0.0).rgb);
    vec3 b = a * 0.5 + 0.25 * (textureLod(texture0, uv - dir * 0.5, 0.0).rgb + textureLod(texture0, uv + dir * 0.5, 0.0).rgb);
    float lB = luma(b);
    vec3 smoothed = (lB < lMin || lB > lMax) ? a : b;
    // flat areas and faint edges stay as they are
    bool edge = lMax - lMin >= max(0.0312, lMax * 0.125);
    finalColor = vec4(edge ? smoothed : rgbM, 1.0);
}
";

    // Copies a texture to the screen (after a multisample resolve, or with no smoothing), stretched when the
    // render scale is below 1.
    public const string CopyFragment = @"#version 330
in vec2 uv;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = vec4(textureLod(texture0, uv, 0.0).rgb, 1.0); }
";
}
