#version 330

// The glow's reduction: four taps around each target pixel summed and scaled by "_Strength" (a
// quarter keeps the brightness). The blit sets "_MainTex_TexelSize" to (1/w, 1/h, w, h) of the source.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Strength = 0.25;

out vec4 finalColor;

void main()
{
    vec2 d = _MainTex_TexelSize.xy;
    vec4 sum = texture(texture0, clamp(fragTexCoord + vec2(-d.x, -d.y), vec2(0.0), vec2(1.0)))
        + texture(texture0, clamp(fragTexCoord + vec2(d.x, -d.y), vec2(0.0), vec2(1.0)))
        + texture(texture0, clamp(fragTexCoord + vec2(-d.x, d.y), vec2(0.0), vec2(1.0)))
        + texture(texture0, clamp(fragTexCoord + vec2(d.x, d.y), vec2(0.0), vec2(1.0)));
    finalColor = vec4(sum.rgb * _Strength, 1.0);
}
