#version 330
// Pass: "Name"="Additive"
// Pass: "Name"="Screen"

// The glow ("_GlowTex", scaled by "_Strength") mixed over the picture: pass 0 adds it, pass 1
// screens it (one minus the product of the inverses). The picture's alpha is kept.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D _GlowTex;
uniform float _Strength = 1.0;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 glow = clamp(texture(_GlowTex, fragTexCoord).rgb * _Strength, vec3(0.0), vec3(1.0));
#if PASS == 0
    vec3 rgb = min(c.rgb + glow, vec3(1.0));
#else
    vec3 rgb = vec3(1.0) - (vec3(1.0) - c.rgb) * (vec3(1.0) - glow);
#endif
    finalColor = vec4(rgb, c.a) * colDiffuse * fragColor;
}
