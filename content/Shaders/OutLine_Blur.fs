#version 330

// One blur iteration of the outline: four diagonal taps "_OffsetScale" source texels away, summed
// and scaled by "_Intensity", so the silhouettes spread a little further each iteration. The blit
// sets "_MainTex_TexelSize" to (1/w, 1/h, w, h).

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _OffsetScale = 0.65;
uniform float _Intensity = 0.3;

out vec4 finalColor;

void main()
{
    vec2 d = _MainTex_TexelSize.xy * _OffsetScale;
    vec4 sum = texture(texture0, fragTexCoord + vec2(-d.x, -d.y))
             + texture(texture0, fragTexCoord + vec2(d.x, -d.y))
             + texture(texture0, fragTexCoord + vec2(d.x, d.y))
             + texture(texture0, fragTexCoord + vec2(-d.x, d.y));
    finalColor = min(sum * _Intensity, vec4(1.0));
}
