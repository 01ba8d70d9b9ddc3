#version 330
// Pass: "Name"="Additive"
// Pass: "Name"="Screen"

// The glow ("_GlowTex", scaled by "_Strength") mixed over the picture: pass 0 adds it, pass 1
// screens it (one minus the product of the inverses). Where the picture is clear its alpha is raised by the glow.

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
    // Premultiplied, so a clear picture (a UI camera's) shows the glow over what lies beneath.
    c.rgb *= c.a;
    vec3 glow = clamp(texture(_GlowTex, fragTexCoord).rgb * _Strength, vec3(0.0), vec3(1.0));
#if PASS == 0
    vec3 rgb = min(c.rgb + glow, vec3(1.0));
#else
    vec3 rgb = vec3(1.0) - (vec3(1.0) - c.rgb) * (vec3(1.0) - glow);
#endif
    float a = clamp(c.a + max(max(glow.r, glow.g), glow.b), 0.0, 1.0);
    finalColor = vec4(a > 0.0 ? min(rgb / a, vec3(1.0)) : vec3(0.0), a) * colDiffuse * fragColor;
}
