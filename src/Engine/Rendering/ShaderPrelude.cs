namespace Waystone.Engine.Rendering;

/// <summary>
/// The GLSL the engine puts in front of every pass: vertex inputs at fixed locations, the built-in uniforms
/// it feeds (names start with "ws_") and helpers for lighting, fog and lightmaps. docs/engine.md lists them.
/// </summary>
public static class ShaderPrelude
{
    public const int PositionLocation = 0;
    public const int TexCoord0Location = 1;
    public const int NormalLocation = 2;
    public const int ColorLocation = 3;
    public const int TangentLocation = 4;
    public const int TexCoord1Location = 5;

    /// <summary>First of the four columns of the instance's object-to-world matrix.</summary>
    public const int InstanceMatrixLocation = 8;
    public const int InstanceLightmapLocation = 12;

    /// <summary>Point and spot lights a draw sees besides the main directional light.</summary>
    public const int MaxAdditionalLights = 4;

    public const string InstancingKeyword = "INSTANCING_ON";

    public const string Common = """
        uniform mat4 ws_MatrixV;
        uniform mat4 ws_MatrixP;
        uniform mat4 ws_MatrixVP;
        uniform vec4 ws_WorldSpaceCameraPos;
        uniform vec4 ws_Time;
        uniform vec4 ws_ScreenParams;
        uniform vec4 ws_ProjectionParams;
        uniform vec4 ws_MainLightDirection;
        uniform vec4 ws_MainLightColor;
        uniform vec4 ws_AmbientSky;
        uniform vec4 ws_AmbientEquator;
        uniform vec4 ws_AmbientGround;
        uniform vec4 ws_FogColor;
        uniform vec4 ws_FogParams;
        uniform int ws_LightCount;
        uniform vec4 ws_LightPosition[4];
        uniform vec4 ws_LightColor[4];
        uniform vec4 ws_LightAttenuation[4];
        uniform vec4 ws_LightSpotDirection[4];

        vec3 ws_AmbientHemisphere(vec3 n)
        {
            return n.y >= 0.0 ? mix(ws_AmbientEquator.rgb, ws_AmbientSky.rgb, n.y) : mix(ws_AmbientEquator.rgb, ws_AmbientGround.rgb, -n.y);
        }

        float ws_FogFactor(float depth)
        {
        #if defined(FOG_LINEAR)
            return clamp(depth * ws_FogParams.z + ws_FogParams.w, 0.0, 1.0);
        #elif defined(FOG_EXP)
            return clamp(exp2(-depth * ws_FogParams.y), 0.0, 1.0);
        #elif defined(FOG_EXP2)
            float f = depth * ws_FogParams.x;
            return clamp(exp2(-f * f), 0.0, 1.0);
        #else
            return 1.0;
        #endif
        }

        vec3 ws_ApplyFog(vec3 color, float fogFactor)
        {
            return mix(ws_FogColor.rgb, color, fogFactor);
        }

        vec3 ws_AdditionalLights(vec3 worldPos, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= ws_LightCount)
                {
                    break;
                }

                vec4 position = ws_LightPosition[i];
                vec3 l;
                float attenuation = 1.0;
                if (position.w == 0.0)
                {
                    l = position.xyz;
                }
                else
                {
                    vec3 toLight = position.xyz - worldPos;
                    float d2 = max(dot(toLight, toLight), 0.0001);
                    l = toLight * inversesqrt(d2);
                    attenuation = clamp(1.0 - d2 * ws_LightAttenuation[i].x, 0.0, 1.0);
                    attenuation *= attenuation;
                    if (ws_LightAttenuation[i].w > 0.5)
                    {
                        float cd = dot(-l, ws_LightSpotDirection[i].xyz);
                        attenuation *= clamp((cd - ws_LightAttenuation[i].y) * ws_LightAttenuation[i].z, 0.0, 1.0);
                    }
                }

                sum += ws_LightColor[i].rgb * max(dot(n, l), 0.0) * attenuation;
            }

            return sum;
        }

        uniform sampler2D ws_Lightmap;

        vec3 ws_DecodeLightmap(vec4 texel)
        {
            return texel.rgb * 2.0;
        }

        """;

    public const string Vertex = """
        layout(location = 0) in vec3 ws_Vertex;
        layout(location = 1) in vec2 ws_TexCoord0;
        layout(location = 2) in vec3 ws_Normal;
        layout(location = 3) in vec4 ws_Color;
        layout(location = 4) in vec4 ws_Tangent;
        layout(location = 5) in vec2 ws_TexCoord1;
        #ifdef INSTANCING_ON
        layout(location = 8) in mat4 ws_InstanceObjectToWorld;
        layout(location = 12) in vec4 ws_InstanceLightmapST;
        #define ws_ObjectToWorld ws_InstanceObjectToWorld
        #define ws_LightmapST ws_InstanceLightmapST
        #else
        uniform mat4 ws_ObjectToWorld;
        uniform vec4 ws_LightmapST;
        #endif

        vec4 ws_ObjectToClipPos(vec3 position)
        {
            return ws_MatrixVP * (ws_ObjectToWorld * vec4(position, 1.0));
        }

        vec3 ws_ObjectToWorldNormal(vec3 normal)
        {
            return normalize(transpose(inverse(mat3(ws_ObjectToWorld))) * normal);
        }

        """;

    public const string Fragment = "\n";
}
