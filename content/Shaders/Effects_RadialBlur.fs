#version 330
// Pass: "Name"="Blur"
// Pass: "Name"="Mix"

// The battle's radial camera blur. "_BlurCenter" (xy, screen fractions) is the point the picture
// streaks away from, "_BlurFactor" how far along the line to it the samples reach. Pass 0 blurs the
// reduced picture along that line (twelve taps); pass 1 mixes the blurred picture ("_BlurTex") over
// the sharp one by "_LerpFactor", scaled by "_TimeChage" (1 while the blur holds, falling to 0 as it
// fades out).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _BlurCenter = vec4(0.5, 0.5, 0.0, 0.0);
uniform float _BlurFactor = 0.05;
uniform float _LerpFactor = 0.5;
uniform float _TimeChage = 1.0;
uniform sampler2D _BlurTex;

out vec4 finalColor;

void main()
{
#if PASS == 0
    vec2 toCentre = _BlurCenter.xy - fragTexCoord;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 12; i++)
    {
        float t = float(i) / 11.0 * _BlurFactor;
        sum += texture(texture0, clamp(fragTexCoord + toCentre * t, vec2(0.0), vec2(1.0)));
    }
    finalColor = vec4((sum / 12.0).rgb, 1.0);
#else
    vec4 sharp = texture(texture0, fragTexCoord);
    vec4 blurred = texture(_BlurTex, fragTexCoord);
    float k = clamp(_LerpFactor * _TimeChage, 0.0, 1.0);
    finalColor = vec4(mix(sharp.rgb, blurred.rgb, k), sharp.a) * colDiffuse * fragColor;
#endif
}
