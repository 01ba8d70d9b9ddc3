#version 330
// Tags: "RenderType"="Glow"

// What glows, as the glow camera draws it in place of a material's own shader: the material's
// texture and "_Color" (its glow colour), unlit, over the black the glow camera clears to. Only
// materials whose "RenderType" is "Glow" are drawn with it; the glow camera leaves the rest out.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * _Color;
    finalColor = vec4(c.rgb * c.a, 1.0);
}
