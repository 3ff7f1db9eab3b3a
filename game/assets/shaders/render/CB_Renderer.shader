// The scene's image passes, all drawn as full-screen quads: the bloom chain (bright pass, down, up), the final
// composite to the screen (bloom, tone mapping, colour lookup, vignette), the linear depth and the height fog.
// Values come from the render framework: the scene look on this material, the view rays and depth as globals.
#shader CB_Renderer
#tags RenderType=Opaque
#property _MainTex texture black
#property _BloomTexture texture black
#property _CameraDepthTexture texture white
#property _RawDepthTexture texture white
#property _RGBLutTexture texture white
#property _Lut texture white
#property _Threshold float 1
#property _Intensity float 1
#property _Curve vector 0.5 1 0.5 0
#property _SampleScale float 0.5
#property _Adapted_Lum float 1
#property _HeightFogStart float 0
#property _HeightFogEnd float 0
#property _HeightFogColor color 0 0 0 1
#keywords _ USE_BLOOM
#keywords _ ACES REINHARD PHOTOGRAPHIC
#keywords _ COLOR_CORRECTION_ON
#keywords _ USE_LUT
#keywords _ VIGNETTE
#keywords _ USE_HEIGHT_FOG

#common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;

#ifdef WS_VERTEX
out vec2 v_uv;

void blitVertex()
{
    v_uv = ws_TexCoord0;
    gl_Position = ws_ObjectToClipPos(ws_Vertex);
}
#else
in vec2 v_uv;
out vec4 fragColor;

// Four bilinear taps a texel off each corner: an average of sixteen source texels.
vec3 box4(sampler2D tex, vec2 uv, vec2 texel)
{
    vec4 d = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    return (texture(tex, uv + d.xy).rgb + texture(tex, uv + d.zy).rgb + texture(tex, uv + d.xw).rgb + texture(tex, uv + d.zw).rgb) * 0.25;
}

// A 3 x 3 tent, spread by the sample scale: what each level adds of the one below it.
vec3 tent9(sampler2D tex, vec2 uv, vec2 texel)
{
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0);
    vec3 s = texture(tex, uv - d.xy).rgb;
    s += texture(tex, uv - d.wy).rgb * 2.0;
    s += texture(tex, uv - d.zy).rgb;
    s += texture(tex, uv + d.zw).rgb * 2.0;
    s += texture(tex, uv).rgb * 4.0;
    s += texture(tex, uv + d.xw).rgb * 2.0;
    s += texture(tex, uv + d.zy).rgb;
    s += texture(tex, uv + d.wy).rgb * 2.0;
    s += texture(tex, uv + d.xy).rgb;
    return s * (1.0 / 16.0);
}
#endif

#pass BloomFilter
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
uniform float _Threshold;
uniform vec4 _Curve;

// A very bright texel (a float overflow, a stray NaN) must not blow the whole chain out.
const float MaxBloomInput = 65000.0;

void main()
{
    vec3 c = min(box4(_MainTex, v_uv, _MainTex_TexelSize.xy), vec3(MaxBloomInput));
    float brightness = max(c.r, max(c.g, c.b));
    // Soft knee: a quadratic ramp from threshold - knee to threshold + knee, linear past it.
    float soft = clamp(brightness - _Curve.x, 0.0, _Curve.y);
    soft = _Curve.z * soft * soft;
    float contribution = max(soft, brightness - _Threshold) / max(brightness, 1e-5);
    fragColor = vec4(c * contribution, 1.0);
}

#pass BloomDownSample
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main()
{
    fragColor = vec4(box4(_MainTex, v_uv, _MainTex_TexelSize.xy), 1.0);
}

#pass BloomUpSample
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
uniform sampler2D _BloomTexture;
uniform vec4 _BloomTexture_TexelSize;
uniform float _SampleScale;

void main()
{
    vec3 base = texture(_MainTex, v_uv).rgb;
    vec3 below = tent9(_BloomTexture, v_uv, _BloomTexture_TexelSize.xy * _SampleScale);
    fragColor = vec4(base + below, 1.0);
}

#pass FinalBlit
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
uniform sampler2D _BloomTexture;
uniform vec4 _BloomTexture_TexelSize;
uniform float _SampleScale;
uniform float _Intensity;
uniform float _Adapted_Lum;
uniform sampler2D _RGBLutTexture;
uniform sampler2D _Lut;

// Darkening towards the corners: none inside the inner radius, this much at the outer one.
const float VignetteInner = 0.45;
const float VignetteOuter = 0.95;
const float VignetteStrength = 0.55;

// The scene shaders write display-encoded colour (the same picture goes straight to the screen without this
// pass); the curves work on linear light, so the colour is decoded before them and encoded again after.
const float DisplayGamma = 2.2;

vec3 toneMap(vec3 c)
{
#if defined(ACES) || defined(REINHARD) || defined(PHOTOGRAPHIC)
    c = pow(c, vec3(DisplayGamma));
#endif
#if defined(ACES)
    // The filmic fit of the academy curve.
    c *= _Adapted_Lum;
    c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
#elif defined(REINHARD)
    c *= _Adapted_Lum;
    c = c / (1.0 + c);
#elif defined(PHOTOGRAPHIC)
    c = 1.0 - exp(-_Adapted_Lum * c);
#endif
#if defined(ACES) || defined(REINHARD) || defined(PHOTOGRAPHIC)
    c = pow(c, vec3(1.0 / DisplayGamma));
#endif
    return c;
}

// The lookup is a strip of n square slices of n x n, one per blue level: red across a slice, green up it.
vec3 lookUp(sampler2D lut, vec3 c)
{
    float n = float(textureSize(lut, 0).y);
    c = clamp(c, 0.0, 1.0);
    float slice = c.b * (n - 1.0);
    float lower = floor(slice);
    float upper = min(lower + 1.0, n - 1.0);
    vec2 inSlice = vec2(c.r * (n - 1.0) + 0.5, c.g * (n - 1.0) + 0.5);
    vec3 a = texture(lut, vec2((lower * n + inSlice.x) / (n * n), inSlice.y / n)).rgb;
    vec3 b = texture(lut, vec2((upper * n + inSlice.x) / (n * n), inSlice.y / n)).rgb;
    return mix(a, b, slice - lower);
}

void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb;
#ifdef USE_BLOOM
    c += tent9(_BloomTexture, v_uv, _BloomTexture_TexelSize.xy * _SampleScale) * _Intensity;
#endif
    c = toneMap(max(c, vec3(0.0)));
#ifdef COLOR_CORRECTION_ON
    c = lookUp(_RGBLutTexture, c);
#endif
#ifdef USE_LUT
    c = lookUp(_Lut, c);
#endif
#ifdef VIGNETTE
    float d = distance(v_uv, vec2(0.5)) * 1.41421356;
    c *= 1.0 - smoothstep(VignetteInner, VignetteOuter, d) * VignetteStrength;
#endif
    fragColor = vec4(c, 1.0);
}

#pass ReverseDepth
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
uniform sampler2D _RawDepthTexture;

void main()
{
    // Window depth back to eye distance, over the far distance: 0 at the camera, 1 on the far plane.
    float d = texture(_RawDepthTexture, v_uv).r;
    float n = ws_ProjectionParams.y;
    float f = ws_ProjectionParams.z;
    float z = d * 2.0 - 1.0;
    float eye = 2.0 * n * f / (f + n - z * (f - n));
    fragColor = vec4(eye / f, 0.0, 0.0, 1.0);
}

#pass HeightFog
#ztest always
#zwrite off
#cull off
#vertex
uniform mat4 _ViewPortRay;
out vec3 v_ray;

void main()
{
    blitVertex();
    // Rows of the ray matrix: top left, top right, bottom left, bottom right.
    int corner = (ws_TexCoord0.x > 0.5 ? 1 : 0) + (ws_TexCoord0.y < 0.5 ? 2 : 0);
    v_ray = _ViewPortRay[corner].xyz;
}
#fragment
uniform sampler2D _CameraDepthTexture;
uniform float _HeightFogStart;
uniform float _HeightFogEnd;
uniform vec4 _HeightFogColor;
in vec3 v_ray;

void main()
{
    vec4 c = texture(_MainTex, v_uv);
#ifdef USE_HEIGHT_FOG
    float depth = texture(_CameraDepthTexture, v_uv).r;
    vec3 world = ws_WorldSpaceCameraPos.xyz + v_ray * depth;
    float range = _HeightFogEnd - _HeightFogStart;
    float fog = abs(range) < 1e-4 ? 0.0 : clamp((world.y - _HeightFogStart) / range, 0.0, 1.0);
    c.rgb = mix(c.rgb, _HeightFogColor.rgb, fog);
#endif
    fragColor = c;
}
