#version 330

// The backdrop blur: 7 by 7 taps "_BlurSize" source pixels apart with Gaussian weights (sigma 2 taps),
// over the whole picture behind a panel. The blit sets "_MainTex_TexelSize" to (1/w, 1/h, w, h).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize = 2.0;

out vec4 finalColor;

void main()
{
    vec2 step = _MainTex_TexelSize.xy * _BlurSize;
    vec4 sum = vec4(0.0);
    float total = 0.0;
    for (int j = -3; j <= 3; j++)
    {
        for (int i = -3; i <= 3; i++)
        {
            float w = exp(-float(i * i + j * j) / 8.0);
            sum += texture(texture0, clamp(fragTexCoord + vec2(i, j) * step, vec2(0.0), vec2(1.0))) * w;
            total += w;
        }
    }
    finalColor = sum / total * colDiffuse * fragColor;
}
