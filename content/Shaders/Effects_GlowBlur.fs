#version 330
// Pass: "Name"="Vertical"
// Pass: "Name"="Horizontal"

// The glow's blur: a nine-tap Gaussian read in five bilinear taps, at "_offset1" and "_offset2"
// pixels either side of the centre; pass 0 down, pass 1 across.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _offset1 = 1.384615;
uniform float _offset2 = 3.230769;

out vec4 finalColor;

vec4 tap(vec2 d)
{
    return texture(texture0, clamp(fragTexCoord + d, vec2(0.0), vec2(1.0)));
}

void main()
{
#if PASS == 0
    vec2 axis = vec2(0.0, _MainTex_TexelSize.y);
#else
    vec2 axis = vec2(_MainTex_TexelSize.x, 0.0);
#endif
    vec4 c = tap(vec2(0.0)) * 0.2270270270
        + (tap(axis * _offset1) + tap(-axis * _offset1)) * 0.3162162162
        + (tap(axis * _offset2) + tap(-axis * _offset2)) * 0.0702702703;
    finalColor = vec4(c.rgb, 1.0);
}
