// Bloom of the UI cameras: a pyramid down with a 13-tap (or 4-tap) filter from a soft-thresholded first level, back
// up with a 3 x 3 tent (or a 4-tap box) adding each level, and the composite that adds the top level, tinted and
// scaled, before tone mapping. The debug passes show what the threshold keeps and the two up-sampling filters.
#shader UIBloomHQ
#tags RenderType=Opaque
#property _MainTex texture black
#property _BloomTex texture black
#property _SampleScale float 1
#property _Threshold vector 1 0.5 1 0.5
#property _Params vector 65472 0 0 0
#property _Bloom_Settings vector 1 0 0 1
#property _Bloom_Color color 1 1 1 1
#property _Adapted_Lum float 1
#keywords _ BLOOM BLOOM_LOW
#keywords _ ACES REINHARD PHOTOGRAPHIC
#keywords _ FINALPASS

#common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BloomTex;
uniform vec4 _BloomTex_TexelSize;
uniform float _SampleScale;
uniform vec4 _Threshold;
uniform vec4 _Params;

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

vec3 safe(vec3 c)
{
    // A NaN or an infinity from a broken texel would spread over the whole pyramid.
    return min(max(c, vec3(0.0)), vec3(_Params.x));
}

// Thirteen taps in five overlapping boxes: the centre box weighs one half, the four corner boxes an eighth each.
vec3 down13(sampler2D tex, vec2 uv, vec2 texel)
{
    vec3 a = texture(tex, uv + texel * vec2(-1.0, -1.0)).rgb;
    vec3 b = texture(tex, uv + texel * vec2(0.0, -1.0)).rgb;
    vec3 c = texture(tex, uv + texel * vec2(1.0, -1.0)).rgb;
    vec3 d = texture(tex, uv + texel * vec2(-0.5, -0.5)).rgb;
    vec3 e = texture(tex, uv + texel * vec2(0.5, -0.5)).rgb;
    vec3 f = texture(tex, uv + texel * vec2(-1.0, 0.0)).rgb;
    vec3 g = texture(tex, uv).rgb;
    vec3 h = texture(tex, uv + texel * vec2(1.0, 0.0)).rgb;
    vec3 i = texture(tex, uv + texel * vec2(-0.5, 0.5)).rgb;
    vec3 j = texture(tex, uv + texel * vec2(0.5, 0.5)).rgb;
    vec3 k = texture(tex, uv + texel * vec2(-1.0, 1.0)).rgb;
    vec3 l = texture(tex, uv + texel * vec2(0.0, 1.0)).rgb;
    vec3 m = texture(tex, uv + texel * vec2(1.0, 1.0)).rgb;
    vec3 s = (d + e + i + j) * 0.125;
    s += (a + b + g + f) * 0.03125;
    s += (b + c + h + g) * 0.03125;
    s += (f + g + l + k) * 0.03125;
    s += (g + h + m + l) * 0.03125;
    return s;
}

vec3 down4(sampler2D tex, vec2 uv, vec2 texel)
{
    vec4 d = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    return (texture(tex, uv + d.xy).rgb + texture(tex, uv + d.zy).rgb + texture(tex, uv + d.xw).rgb + texture(tex, uv + d.zw).rgb) * 0.25;
}

vec3 upTent(sampler2D tex, vec2 uv, vec2 texel, float scale)
{
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * scale;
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

vec3 upBox(sampler2D tex, vec2 uv, vec2 texel, float scale)
{
    vec4 d = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0) * (scale * 0.5);
    return (texture(tex, uv + d.xy).rgb + texture(tex, uv + d.zy).rgb + texture(tex, uv + d.xw).rgb + texture(tex, uv + d.zw).rgb) * 0.25;
}

// Soft knee: threshold t in x, t - knee in y, twice the knee in z, a quarter over the knee in w.
vec3 threshold(vec3 c)
{
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - _Threshold.y, 0.0, _Threshold.z);
    soft = soft * soft * _Threshold.w;
    return c * (max(soft, brightness - _Threshold.x) / max(brightness, 1e-4));
}
#endif

#pass Prefilter13
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(threshold(safe(down13(_MainTex, v_uv, _MainTex_TexelSize.xy))), 1.0); }

#pass Prefilter4
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(threshold(safe(down4(_MainTex, v_uv, _MainTex_TexelSize.xy))), 1.0); }

#pass Downsample13
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(down13(_MainTex, v_uv, _MainTex_TexelSize.xy), 1.0); }

#pass Downsample4
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(down4(_MainTex, v_uv, _MainTex_TexelSize.xy), 1.0); }

#pass UpsampleTent
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(upTent(_MainTex, v_uv, _MainTex_TexelSize.xy, _SampleScale) + texture(_BloomTex, v_uv).rgb, 1.0); }

#pass UpsampleBox
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(upBox(_MainTex, v_uv, _MainTex_TexelSize.xy, _SampleScale) + texture(_BloomTex, v_uv).rgb, 1.0); }

#pass DebugOverlayThreshold
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(threshold(safe(texture(_MainTex, v_uv).rgb)), 1.0); }

#pass DebugOverlayTent
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(upTent(_MainTex, v_uv, _MainTex_TexelSize.xy, _SampleScale), 1.0); }

#pass DebugOverlayBox
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
void main() { fragColor = vec4(upBox(_MainTex, v_uv, _MainTex_TexelSize.xy, _SampleScale), 1.0); }

#pass Composite
#ztest always
#zwrite off
#cull off
#vertex
void main() { blitVertex(); }
#fragment
uniform vec4 _Bloom_Settings;
uniform vec4 _Bloom_Color;
uniform float _Adapted_Lum;

// The UI draws display-encoded colour; the curves work on linear light, so decode before and encode after.
const float DisplayGamma = 2.2;

vec3 toneMap(vec3 c)
{
#if defined(ACES) || defined(REINHARD) || defined(PHOTOGRAPHIC)
    c = pow(c, vec3(DisplayGamma));
#endif
#if defined(ACES)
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

void main()
{
    vec4 c = texture(_MainTex, v_uv);
    vec3 glow = vec3(0.0);
#if defined(BLOOM)
    glow = upTent(_BloomTex, v_uv, _BloomTex_TexelSize.xy, _Bloom_Settings.x) * _Bloom_Settings.y * _Bloom_Color.rgb;
#elif defined(BLOOM_LOW)
    glow = upBox(_BloomTex, v_uv, _BloomTex_TexelSize.xy, _Bloom_Settings.x) * _Bloom_Settings.y * _Bloom_Color.rgb;
#endif
    vec3 color = max(c.rgb, vec3(0.0)) + glow;
#ifdef FINALPASS
    color = toneMap(color);
#endif
    // The glow shows over the UI behind it even where the camera drew nothing.
    float alpha = clamp(max(c.a, max(glow.r, max(glow.g, glow.b))), 0.0, 1.0);
    fragColor = vec4(color, alpha);
}
