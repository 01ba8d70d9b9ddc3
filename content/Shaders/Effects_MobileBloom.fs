#version 330
// Pass: "Name"="Threshold"
// Pass: "Name"="BlurVertical"
// Pass: "Name"="BlurHorizontal"
// Pass: "Name"="Combine"

// The bloom in four passes over image steps. "_Parameter" is (blur spread in work pixels, unused,
// intensity, 1 - threshold). Pass 0 keeps what is brighter than the threshold (by how much); passes 1 and 2 blur
// it with seven Gaussian taps down and across, spread by "_OffsetValue" (the iteration) on top of
// the spread; pass 3 adds the blurred bright part ("_Bloom"), tinted by "_ColorMix" and scaled by
// the intensity, to the picture, raising its alpha where it was clear. The blit sets "_MainTex_TexelSize" to (1/w, 1/h, w, h).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter = vec4(1.0, 0.0, 2.2, 0.75);
uniform vec4 _ColorMix = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _OffsetValue = 0.0;
uniform sampler2D _Bloom;

out vec4 finalColor;

const float weights[4] = float[](0.324, 0.232, 0.0855, 0.0205);

vec4 blur(vec2 axis)
{
    vec2 stepUv = axis * _MainTex_TexelSize.xy * (_Parameter.x + _OffsetValue);
    vec4 sum = texture(texture0, fragTexCoord) * weights[0];
    for (int i = 1; i < 4; i++)
    {
        vec2 d = stepUv * float(i);
        sum += texture(texture0, clamp(fragTexCoord + d, vec2(0.0), vec2(1.0))) * weights[i];
        sum += texture(texture0, clamp(fragTexCoord - d, vec2(0.0), vec2(1.0))) * weights[i];
    }
    return sum / (weights[0] + 2.0 * (weights[1] + weights[2] + weights[3]));
}

void main()
{
#if PASS == 0
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(max(c.rgb - vec3(1.0 - _Parameter.w), vec3(0.0)), 1.0);
#elif PASS == 1
    finalColor = vec4(blur(vec2(0.0, 1.0)).rgb, 1.0);
#elif PASS == 2
    finalColor = vec4(blur(vec2(1.0, 0.0)).rgb, 1.0);
#else
    vec4 c = texture(texture0, fragTexCoord);
    vec3 bloom = texture(_Bloom, fragTexCoord).rgb * _ColorMix.rgb * _Parameter.z;
    // Where the picture is clear (a UI camera's), the bloom still shows over what lies beneath.
    float a = clamp(c.a + max(max(bloom.r, bloom.g), bloom.b), 0.0, 1.0);
    vec3 rgb = a > 0.0 ? min((c.rgb * c.a + bloom) / a, vec3(1.0)) : vec3(0.0);
    finalColor = vec4(rgb, a) * colDiffuse * fragColor;
#endif
}
