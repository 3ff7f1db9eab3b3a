// The village's surfaces: painted textures lit softly, so the flat-shaded models read as a storybook rather than
// as plastic. The light wraps a little past the terminator, the sky and the ground tint the shadowed sides, a faint
// rim separates silhouettes from the ground, and glowing parts (lamp glass, lit windows) keep their colour at night.
#shader Waystone/Scenery
#tags RenderType=Opaque Queue=Geometry
#property _Color color 1 1 1 1
#property _MainTex texture white
#property _MainTex_ST vector 1 1 0 0
#property _EmissionColor color 0 0 0 1
#property _Wrap float 0.35
#property _Rim float 0.12
#keywords FOG_LINEAR FOG_EXP FOG_EXP2
#keywords LIGHTMAP_ON
#keywords SHADOW_ON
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

    float stored = texture(_ShadowMappingTexture, uv).r;
    return s.z - _ShadowBias > stored ? 1.0 - _ShadowStr : 1.0;
#else
    return 1.0;
#endif
}

void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
#ifdef LIGHTMAP_ON
    vec3 light = ws_DecodeLightmap(texture(ws_Lightmap, v_lightmapUv)) * shadowFactor();
#else
    float wrapped = clamp((dot(n, ws_MainLightDirection.xyz) + _Wrap) / (1.0 + _Wrap), 0.0, 1.0);
    vec3 light = ws_MainLightColor.rgb * wrapped * shadowFactor() + ws_AmbientHemisphere(n) + ws_AdditionalLights(v_worldPos, n);
#endif
    vec3 toCamera = normalize(ws_WorldSpaceCameraPos.xyz - v_worldPos);
    float rim = pow(1.0 - clamp(dot(n, toCamera), 0.0, 1.0), 3.0) * _Rim;
    vec3 color = albedo.rgb * (light + rim);
#ifdef EMISSION
    color += albedo.rgb * _EmissionColor.rgb;
#endif
    fragColor = vec4(ws_ApplyFog(color, ws_FogFactor(v_depth)), albedo.a);
}
