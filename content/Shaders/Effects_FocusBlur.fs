#version 330
// Pass: "Name"="Blur"
// Pass: "Name"="Mix"

// A blur away from a focus point. "_BlurCenter" (xy, viewport units) is the sharp point,
// "_BlurFactor" how far the samples reach towards it, "_BlurStrength" how fast the blur takes over
// with distance. Pass 0 blurs the reduced picture along the line to the centre (ten taps); pass 1
// mixes the blurred picture ("_BlurTex") over the sharp one by the distance from the centre.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _BlurCenter = vec4(0.5, 0.5, 0.0, 0.0);
uniform float _BlurFactor = 1.0;
uniform float _BlurStrength = 1.0;
uniform sampler2D _BlurTex;

out vec4 finalColor;

void main()
{
    vec2 toCentre = _BlurCenter.xy - fragTexCoord;
#if PASS == 0
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 10; i++)
    {
        float t = float(i) / 9.0 * 0.1 * _BlurFactor;
        sum += texture(texture0, clamp(fragTexCoord + toCentre * t, vec2(0.0), vec2(1.0)));
    }
    finalColor = vec4((sum / 10.0).rgb, 1.0);
#else
    vec4 sharp = texture(texture0, fragTexCoord);
    vec4 blurred = texture(_BlurTex, fragTexCoord);
    float k = clamp(length(toCentre) * 2.0 * _BlurStrength, 0.0, 1.0);
    finalColor = vec4(mix(sharp.rgb, blurred.rgb, k), sharp.a) * colDiffuse * fragColor;
#endif
}
