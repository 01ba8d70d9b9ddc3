#version 330
// Pass: "Name"="Invert"
// Pass: "Name"="Tint"

// Colour adjustments for image steps: pass 0 inverts the picture's colour, pass 1 multiplies it
// by "_Color". Alpha is kept.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#if PASS == 0
    finalColor = vec4(1.0 - c.rgb, c.a);
#else
    finalColor = c * _Color;
#endif
}
