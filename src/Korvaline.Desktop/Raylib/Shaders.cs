namespace Korvaline.Desktop.RaylibBackend;

/// <summary>GLSL 330 sources of the renderer. Everything is in the mirrored (right-handed) GL world space.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPos;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // albedo, or terrain layer 0
uniform sampler2D texture1;   // sun shadow map (depth)
uniform sampler2D texture2;   // terrain layer 1
uniform sampler2D texture3;   // terrain layer 2
uniform sampler2D texture4;   // terrain layer 3
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 sunDir;          // direction the sun light travels
uniform vec3 sunColor;        // colour x intensity, zero when there is no sun
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform vec3 fogColor;
uniform float fogDensity;
uniform mat4 lightVP;
uniform float shadowStrength; // 0: no shadows this frame
uniform vec2 shadowTexel;
uniform float shadowBias;

uniform int lightCount;
uniform vec4 lightPosRange[8];  // xyz position, w range (0 = directional)
uniform vec4 lightColor[8];     // rgb colour x intensity, w cos of the inner cone
uniform vec4 lightDirCos[8];    // xyz direction, w cos of the outer cone (-2 = point light)

uniform vec3 emission;
uniform vec4 matParams;         // smoothness, metallic, unlit, receive shadows
uniform vec2 texScale;
uniform int terrainMode;
uniform vec4 terrainTile;       // 1 / tile size of layers 0..3
uniform vec4 terrainCol0;
uniform vec4 terrainCol1;
uniform vec4 terrainCol2;
uniform vec4 terrainCol3;

out vec4 finalColor;

// keeps mid-tones as they are and rolls highlights off softly instead of clipping them
vec3 shoulder(vec3 c)
{
    vec3 over = max(c - 0.8, 0.0);
    return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
}

float sunShadow(vec3 n)
{
    if (shadowStrength <= 0.0 || matParams.w < 0.5) return 1.0;
    float ndl = max(dot(n, -sunDir), 0.0);
    vec3 p = fragPos + n * (0.04 + 0.06 * (1.0 - ndl));
    vec4 lp = lightVP * vec4(p, 1.0);
    vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        {
            float d = texture(texture1, c.xy + vec2(x, y) * shadowTexel).r;
            lit += (c.z - shadowBias > d) ? 0.0 : 1.0;
        }
    lit /= 9.0;
    // fade out towards the edge of the covered area
    vec2 e = abs(c.xy * 2.0 - 1.0);
    float edge = smoothstep(0.8, 1.0, max(e.x, e.y));
    return mix(mix(1.0, lit, shadowStrength), 1.0, edge);
}

void main()
{
    vec4 albedo;
    if (terrainMode == 1)
    {
        vec2 w = fragPos.xz;
        vec4 wt = fragColor;
        float sum = max(wt.x + wt.y + wt.z + wt.w, 0.0001);
        wt /= sum;
        albedo = wt.x * terrainCol0 * texture(texture0, w * terrainTile.x)
               + wt.y * terrainCol1 * texture(texture2, w * terrainTile.y)
               + wt.z * terrainCol2 * texture(texture3, w * terrainTile.z)
               + wt.w * terrainCol3 * texture(texture4, w * terrainTile.w);
        albedo.a = 1.0;
    }
    else
    {
        albedo = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
    }
    if (albedo.a < 0.01) discard;

    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPos);
    float dist = length(viewPos - fragPos);
    vec3 color;

    if (matParams.z > 0.5)
    {
        color = albedo.rgb;
    }
    else
    {
        float smoothness = clamp(matParams.x, 0.0, 1.0);
        float metal = clamp(matParams.y, 0.0, 1.0);
        float shininess = mix(8.0, 256.0, smoothness * smoothness);
        float specAmount = mix(0.04, 1.0, smoothness) * (0.3 + 0.7 * smoothness);
        vec3 specTint = mix(vec3(1.0), albedo.rgb, metal);
        vec3 diffuseAlbedo = albedo.rgb * (1.0 - 0.6 * metal);

        // hemisphere ambient
        float up = n.y * 0.5 + 0.5;
        vec3 light = mix(ambGround, ambSky, up) * diffuseAlbedo;
        vec3 specular = vec3(0.0);

        // the sun
        vec3 l = -sunDir;
        float ndl = max(dot(n, l), 0.0);
        if (ndl > 0.0)
        {
            float sh = sunShadow(n);
            light += diffuseAlbedo * sunColor * ndl * sh;
            vec3 h = normalize(l + v);
            specular += specTint * sunColor * pow(max(dot(n, h), 0.0), shininess) * specAmount * sh * ndl;
        }
        // rim of sky light on smooth surfaces (paint, glass)
        float fres = pow(1.0 - max(dot(n, v), 0.0), 5.0);
        specular += ambSky * fres * smoothness * 0.5;

        for (int i = 0; i < 8; i++)
        {
            if (i >= lightCount) break;
            vec4 pr = lightPosRange[i];
            vec3 lc = lightColor[i].rgb;
            vec3 ld;
            float att;
            if (pr.w <= 0.0)
            {
                ld = -lightDirCos[i].xyz;
                att = 1.0;
            }
            else
            {
                vec3 d = pr.xyz - fragPos;
                float d2 = dot(d, d);
                // most pixels are out of reach of most lights: leave before the costly part
                if (d2 >= pr.w * pr.w) continue;
                float dl = sqrt(d2);
                ld = d / max(dl, 0.0001);
                if (dot(n, ld) <= 0.0) continue;
                float r = clamp(dl / pr.w, 0.0, 1.0);
                att = (1.0 - r * r);
                att = att * att / (1.0 + 0.25 * dl * dl / max(pr.w, 0.1));
                float cosOuter = lightDirCos[i].w;
                if (cosOuter > -1.5)
                {
                    float cd = dot(-ld, lightDirCos[i].xyz);
                    att *= smoothstep(cosOuter, max(lightColor[i].w, cosOuter + 0.001), cd);
                }
            }
            if (att <= 0.0) continue;
            float nl = max(dot(n, ld), 0.0);
            light += diffuseAlbedo * lc * nl * att;
            vec3 h = normalize(ld + v);
            specular += specTint * lc * pow(max(dot(n, h), 0.0), shininess) * specAmount * att * nl;
        }
        color = light + specular;
    }

    color = shoulder(color + emission);
    float alpha = albedo.a;
    // glass: highlights stay visible even where the pane is clear
    if (alpha < 1.0) alpha = clamp(alpha + max(max(color.r, color.g), color.b) * 0.15, 0.0, 1.0);

    if (fogDensity > 0.0)
    {
        float f = 1.0 - exp(-fogDensity * dist);
        color = mix(color, fogColor, clamp(f, 0.0, 1.0));
    }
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

    // Drawn as one screen rectangle; rebuilds the view ray of each pixel from the camera basis.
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
        vec2 uv = (gl_FragCoord.xy - depthViewport.xy) / depthViewport.zw;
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
}
