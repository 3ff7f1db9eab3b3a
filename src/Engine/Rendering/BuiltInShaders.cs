/*
 * Keeps three shaders as source text and looks them up by name in SourceOf. Each text declares its
 * properties, keywords and render state in # lines around a vertex and a fragment stage, and calls
 * ws_ helpers and variables that it does not define itself. The constants and the texts are tied
 * only by spelling, so renaming a shader, property or keyword means changing both.
 */
namespace Waystone.Engine.Rendering;

/// <summary>
/// The shaders the engine ships for content that brings none: a lit one (Lambert from the main light and up
/// to four more, hemisphere ambient, fog, lightmaps, one shadow-map slot), an unlit one whose blending,
/// depth writes and culling come from material properties, and the copy used by blits without a material.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>
    /// Repeated on the #shader line of the matching source, as are the two names below; SourceOf
    /// looks only at the constant.
    /// </summary>
    public const string LitName = "Waystone/Lit";
    public const string UnlitName = "Waystone/Unlit";
    public const string BlitName = "Waystone/Blit";

    /// <summary>
    /// The shadow map slot of the lit shader: the global texture, its world-to-shadow matrix, strength and
    /// bias, and the global keyword that switches it on. A render framework that draws a shadow map sets these.
    /// </summary>
    public const string ShadowMapProperty = "_ShadowMappingTexture";
    /// <summary>
    /// The shader divides the result by w and maps x and y from -1..1 to 0..1, but compares z
    /// unchanged. The matrix must therefore give depth in the range the texture stores. Points
    /// outside the map, or with z above 1, count as lit.
    /// </summary>
    public const string ShadowMatrixProperty = "_LightMatrix";
    /// <summary>
    /// 0 hides shadows and 1 lets them remove the shadowed light entirely. At 0.8 with one of four
    /// samples lit, the factor is 0.2 + 0.8 × 0.25 = 0.4.
    /// </summary>
    public const string ShadowStrengthProperty = "_ShadowStr";
    /// <summary>
    /// Subtracted from the receiver's depth before the comparison, in the same units as the stored
    /// depth. Too little lets surfaces shadow themselves; too much detaches shadows from their
    /// casters.
    /// </summary>
    public const string ShadowBiasProperty = "_ShadowBias";
    /// <summary>
    /// Tested with #ifdef, so without it the shadow factor is a constant 1 and the four values
    /// above have no effect.
    /// </summary>
    public const string ShadowKeyword = "SHADOW_ON";

    /// <summary>
    /// The vertex stage scales and offsets the texture coordinates by _MainTex_ST and passes on
    /// view-space z, which drives the fog. With LIGHTMAP_ON the baked light replaces the main
    /// light, ambient and additional lights, and the shadow darkens all of it; otherwise the shadow
    /// dims only the main light. Emission is added after lighting, so it shows in darkness, and fog
    /// comes last so that it covers emission too. The four shadow samples sit half a texel from the
    /// centre to soften the edge.
    /// </summary>
    public const string Lit = """
        #shader Waystone/Lit
        #tags RenderType=Opaque Queue=Geometry
        #property _Color color 1 1 1 1
        #property _MainTex texture white
        #property _MainTex_ST vector 1 1 0 0
        #property _EmissionColor color 0 0 0 1
        #keywords FOG_LINEAR FOG_EXP FOG_EXP2
        #keywords LIGHTMAP_ON
        #keywords SHADOW_ON

        #pass Forward
        #tags LightMode=Forward
        #instancing
        #vertex
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        out vec2 v_lightmapUv;
        out vec3 v_normal;
        out vec3 v_worldPos;
        out vec4 v_color;
        out float v_depth;

        void main()
        {
            vec4 world = ws_ObjectToWorld * vec4(ws_Vertex, 1.0);
            v_worldPos = world.xyz;
            v_normal = ws_ObjectToWorldNormal(ws_Normal);
            v_uv = ws_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
            v_lightmapUv = ws_TexCoord1 * ws_LightmapST.xy + ws_LightmapST.zw;
            v_color = ws_Color;
            v_depth = (ws_MatrixV * world).z;
            gl_Position = ws_MatrixVP * world;
        }

        #fragment
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _ShadowMappingTexture;
        uniform mat4 _LightMatrix;
        uniform float _ShadowStr;
        uniform float _ShadowBias;
        in vec2 v_uv;
        in vec2 v_lightmapUv;
        in vec3 v_normal;
        in vec3 v_worldPos;
        in vec4 v_color;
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
                    float stored = texture(_ShadowMappingTexture, uv + vec2(x, y) * texel * 0.5).r;
                    lit += s.z - _ShadowBias > stored ? 0.0 : 1.0;
                }
            }

            return mix(1.0 - _ShadowStr, 1.0, lit * 0.25);
        #else
            return 1.0;
        #endif
        }

        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
            vec3 n = normalize(v_normal);
            float shadow = shadowFactor();
        #ifdef LIGHTMAP_ON
            vec3 light = ws_DecodeLightmap(texture(ws_Lightmap, v_lightmapUv)) * shadow;
        #else
            float ndl = max(dot(n, ws_MainLightDirection.xyz), 0.0);
            vec3 light = ws_MainLightColor.rgb * ndl * shadow + ws_AmbientHemisphere(n) + ws_AdditionalLights(v_worldPos, n);
        #endif
            vec3 color = albedo.rgb * light + _EmissionColor.rgb;
            fragColor = vec4(ws_ApplyFog(color, ws_FogFactor(v_depth)), albedo.a);
        }
        """;

    /// <summary>
    /// The bracketed names in the pass take blend factors, depth writes and culling from the
    /// properties of the same name, so materials can differ in these without another pass. The
    /// Queue tag stays Geometry whatever the blending. Fog still applies, but only to the colour;
    /// alpha passes through unchanged.
    /// </summary>
    public const string Unlit = """
        #shader Waystone/Unlit
        #tags RenderType=Opaque Queue=Geometry
        #property _Color color 1 1 1 1
        #property _MainTex texture white
        #property _MainTex_ST vector 1 1 0 0
        #property _SrcBlend float 1
        #property _DstBlend float 0
        #property _ZWrite float 1
        #property _Cull float 2
        #keywords FOG_LINEAR FOG_EXP FOG_EXP2

        #pass Unlit
        #blend [_SrcBlend] [_DstBlend]
        #zwrite [_ZWrite]
        #cull [_Cull]
        #instancing
        #vertex
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        out vec4 v_color;
        out float v_depth;

        void main()
        {
            vec4 world = ws_ObjectToWorld * vec4(ws_Vertex, 1.0);
            v_uv = ws_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = ws_Color;
            v_depth = (ws_MatrixV * world).z;
            gl_Position = ws_MatrixVP * world;
        }

        #fragment
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        in vec4 v_color;
        in float v_depth;
        out vec4 fragColor;

        void main()
        {
            vec4 color = texture(_MainTex, v_uv) * _Color * v_color;
            fragColor = vec4(ws_ApplyFog(color.rgb, ws_FogFactor(v_depth)), color.a);
        }
        """;

    /// <summary>
    /// Samples _MainTex, the name BlitCall binds its source to, without tint, tiling or fog. Depth
    /// testing always passes and culling is off, so neither old depth values nor the quad's winding
    /// can leave holes, and the target's depth stays untouched. Positions still go through
    /// ws_ObjectToClipPos, so the matrices set for the draw decide where the quad lands.
    /// </summary>
    public const string Blit = """
        #shader Waystone/Blit
        #tags RenderType=Opaque
        #property _MainTex texture white

        #pass Copy
        #ztest always
        #zwrite off
        #cull off
        #vertex
        out vec2 v_uv;

        void main()
        {
            v_uv = ws_TexCoord0;
            gl_Position = ws_ObjectToClipPos(ws_Vertex);
        }

        #fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 fragColor;

        void main()
        {
            fragColor = texture(_MainTex, v_uv);
        }
        """;

    /// <summary>The source of a built-in shader by name, or null.</summary>
    public static string? SourceOf(string name) => name switch
    {
        LitName => Lit,
        UnlitName => Unlit,
        BlitName => Blit,
        _ => null,
    };
}
