// Characters: painted textures lit by the sun with a soft wrap, ambient from the scene look's three character
// colours (sky above, middle at the horizon, ground below), the scene's point light, the characters' shadow map,
// and the combat effects scripts drive: a rim flash ("_PowerMode"), a dissolve that eats the model away
// ("_DissolveMode") and a grey, stone-like look ("_geryMode").
#shader Waystone/Character
#tags RenderType=Opaque Queue=Geometry
#property _Color color 1 1 1 1
#property _MainTex texture white
#property _MainTex_ST vector 1 1 0 0
#property _Wrap float 0.3
#property _RimColor color 1 1 1 1
#property _RimPower float 3
#property _AllPower float 1
#property _NoiseTex texture gray
#property _RampTex texture white
#property _DissolveColor color 1 0.55 0.15 1
#property _Threshold float 0
#property _DissolveEdge float 0.08
#property _CharactorGISky color 0.55 0.6 0.7 1
#property _CharactorGIMiddle color 0.4 0.4 0.4 1
#property _CharactorGIGround color 0.2 0.18 0.15 1
#keywords FOG_LINEAR FOG_EXP FOG_EXP2
#keywords SHADOW_ON
#keywords POINT_LIGHT_ON
#keywords _ _PowerMode
#keywords _ _DissolveMode
#keywords _ _geryMode

#pass Forward
#tags LightMode=Forward
#instancing
#vertex
uniform vec4 _MainTex_ST;
out vec2 v_uv;
out vec3 v_normal;
out vec3 v_worldPos;
out float v_depth;

void main()
{
    vec4 world = ws_ObjectToWorld * vec4(ws_Vertex, 1.0);
    v_worldPos = world.xyz;
    v_normal = ws_ObjectToWorldNormal(ws_Normal);
    v_uv = ws_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_depth = (ws_MatrixV * world).z;
    gl_Position = ws_MatrixVP * world;
}

#fragment
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform float _Wrap;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _AllPower;
uniform sampler2D _NoiseTex;
uniform sampler2D _RampTex;
uniform vec4 _DissolveColor;
uniform float _Threshold;
uniform float _DissolveEdge;
uniform vec4 _CharactorGISky;
uniform vec4 _CharactorGIMiddle;
uniform vec4 _CharactorGIGround;
uniform vec4 _PointLightPosition;
uniform vec4 _PointLightColor;
uniform sampler2D _ShadowMappingTexture;
uniform mat4 _LightMatrix;
uniform float _ShadowStr;
uniform float _ShadowBias;
in vec2 v_uv;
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

vec3 characterAmbient(vec3 n)
{
    return n.y >= 0.0 ? mix(_CharactorGIMiddle.rgb, _CharactorGISky.rgb, n.y) : mix(_CharactorGIMiddle.rgb, _CharactorGIGround.rgb, -n.y);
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
#ifdef _DissolveMode
    float noise = texture(_NoiseTex, v_uv).r;
    if (noise < _Threshold)
    {
        discard;
    }
#endif
    vec3 n = normalize(v_normal);
    float wrapped = clamp((dot(n, ws_MainLightDirection.xyz) + _Wrap) / (1.0 + _Wrap), 0.0, 1.0);
    vec3 light = ws_MainLightColor.rgb * wrapped * shadowFactor() + characterAmbient(n) + pointLight(n) + ws_AdditionalLights(v_worldPos, n);
    vec3 color = albedo.rgb * light;
#ifdef _geryMode
    color = vec3(dot(color, vec3(0.299, 0.587, 0.114)));
#endif
    vec3 toCamera = normalize(ws_WorldSpaceCameraPos.xyz - v_worldPos);
#ifdef _PowerMode
    // The flash: a rim of the given colour, as strong as the fading power.
    float rim = pow(1.0 - clamp(dot(n, toCamera), 0.0, 1.0), max(_RimPower, 0.01));
    color += _RimColor.rgb * rim * _AllPower;
#endif
#ifdef _DissolveMode
    // A glowing band just above the threshold, its hue from the ramp.
    float band = 1.0 - clamp((noise - _Threshold) / max(_DissolveEdge, 1e-4), 0.0, 1.0);
    color += texture(_RampTex, vec2(band, 0.5)).rgb * _DissolveColor.rgb * band * max(_AllPower, 1.0);
#endif
    fragColor = vec4(ws_ApplyFog(color, ws_FogFactor(v_depth)), albedo.a);
}
