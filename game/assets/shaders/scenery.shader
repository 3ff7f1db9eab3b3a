// The village's surfaces: painted textures lit softly, so the flat-shaded models read as a storybook rather than
// as plastic. The light wraps a little past the terminator, the sky and the ground tint the shadowed sides, a faint
// rim separates silhouettes from the ground, and glowing parts (lamp glass, lit windows) keep their colour at night.
// Baked scenes read their lightmap (with a sheen along the baked light's direction and the shadow-mask colour), the
// scene's point light and the characters' shadows cast onto them.
#shader Waystone/Scenery
#tags RenderType=Opaque Queue=Geometry
#property _Color color 1 1 1 1
#property _MainTex texture white
#property _MainTex_ST vector 1 1 0 0
#property _EmissionColor color 0 0 0 1
#property _Wrap float 0.35
#property _Rim float 0.12
#keywords FOG_LINEAR FOG_EXP FOG_EXP2
#property _LMSpecularStr float 1
#property _LMSpecularTermStr float 0.25
#property _ShadowMaskColor color 0 0 0 1
#property _Gloss float 24
#keywords LIGHTMAP_ON
#keywords DIRLIGHTMAP_COMBINED
#keywords SHADOW_ON
#keywords POINT_LIGHT_ON
#keywords EMISSION

#pass Forward
#tags LightMode=Forward
#instancing
#vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec2 v_lightmapUv;
out vec3 v_normal;
out vec3 v_worldPos;
out float v_depth;

void main()
{
    vec4 world = ws_ObjectToWorld * vec4(ws_Vertex, 1.0);
    v_worldPos = world.xyz;
    v_normal = ws_ObjectToWorldNormal(ws_Normal);
    v_uv = ws_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_lightmapUv = ws_TexCoord1 * ws_LightmapST.xy + ws_LightmapST.zw;
    v_depth = (ws_MatrixV * world).z;
    gl_Position = ws_MatrixVP * world;
}

#fragment
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform float _Wrap;
uniform float _Rim;
uniform sampler2D _MainTex;
uniform float _LMSpecularStr;
uniform float _LMSpecularTermStr;
uniform vec4 _ShadowMaskColor;
uniform float _Gloss;
uniform sampler2D ws_LightmapInd;
uniform sampler2D ws_ShadowMask;
uniform vec4 _PointLightPosition;
uniform vec4 _PointLightColor;
uniform sampler2D _ShadowMappingTexture;
uniform mat4 _LightMatrix;
uniform float _ShadowStr;
uniform float _ShadowBias;
in vec2 v_uv;
in vec2 v_lightmapUv;
in vec3 v_normal;
in vec3 v_worldPos;
in float v_depth;
out vec4 fragColor;

float shadowFactor()
{
#ifdef SHADOW_ON
    vec4 p = _LightMatrix * vec4(v_worldPos, 1.0);
    vec3 s = p.xyz / p.w;
    vec2 uv = s.xy * 0.5 + 0.5;
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0 || s.z > 1.0)
    {
        return 1.0;
    }

    // Four taps half a texel apart soften the map's edges.
    vec2 texel = 1.0 / vec2(textureSize(_ShadowMappingTexture, 0));
    float lit = 0.0;
    for (int x = -1; x <= 1; x += 2)
    {
        for (int y = -1; y <= 1; y += 2)
        {
            lit += s.z - _ShadowBias > texture(_ShadowMappingTexture, uv + vec2(x, y) * texel * 0.5).r ? 0.0 : 1.0;
        }
    }

    return mix(1.0 - _ShadowStr, 1.0, lit * 0.25);
#else
    return 1.0;
#endif
}

vec3 pointLight(vec3 n)
{
#ifdef POINT_LIGHT_ON
    vec3 toLight = _PointLightPosition.xyz - v_worldPos;
    float d = length(toLight);
    float fade = clamp(1.0 - d * _PointLightPosition.w, 0.0, 1.0);
    return _PointLightColor.rgb * max(dot(n, toLight / max(d, 1e-4)), 0.0) * fade * fade;
#else
    return vec3(0.0);
#endif
}

void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
    vec3 toCamera = normalize(ws_WorldSpaceCameraPos.xyz - v_worldPos);
#ifdef LIGHTMAP_ON
    vec3 baked = ws_DecodeLightmap(texture(ws_Lightmap, v_lightmapUv));
    float mask = texture(ws_ShadowMask, v_lightmapUv).r;
    vec3 light = baked * mix(_ShadowMaskColor.rgb, vec3(1.0), mask) * shadowFactor() + pointLight(n);
    vec3 sheen = vec3(0.0);
#ifdef DIRLIGHTMAP_COMBINED
    // The direction texture holds the dominant baked light direction: a soft highlight along it.
    vec3 dominant = normalize(texture(ws_LightmapInd, v_lightmapUv).xyz * 2.0 - 1.0 + vec3(1e-4));
    float term = pow(max(dot(n, normalize(dominant + toCamera)), 0.0), _Gloss);
    sheen = baked * term * _LMSpecularTermStr * _LMSpecularStr * mask;
#endif
#else
    float wrapped = clamp((dot(n, ws_MainLightDirection.xyz) + _Wrap) / (1.0 + _Wrap), 0.0, 1.0);
    vec3 light = ws_MainLightColor.rgb * wrapped * shadowFactor() + ws_AmbientHemisphere(n) + ws_AdditionalLights(v_worldPos, n) + pointLight(n);
    vec3 sheen = vec3(0.0);
#endif
    float rim = pow(1.0 - clamp(dot(n, toCamera), 0.0, 1.0), 3.0) * _Rim;
    vec3 color = albedo.rgb * (light + rim) + sheen;
#ifdef EMISSION
    color += albedo.rgb * _EmissionColor.rgb;
#endif
    fragColor = vec4(ws_ApplyFog(color, ws_FogFactor(v_depth)), albedo.a);
}
