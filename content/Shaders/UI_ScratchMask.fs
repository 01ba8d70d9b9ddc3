#version 330

// The scratch card's cover: its picture, with the alpha taken away wherever the brushes have painted
// "_Mask" (a target of the cover's size, red where scratched). The cover's picture spans its whole
// texture, so its texture coordinate is also its place in the mask (a target's rows run top first, as
// every texture's do).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _Mask;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float scratched = texture(_Mask, fragTexCoord).r;
    finalColor = vec4(colour.rgb, colour.a * (1.0 - scratched));
}
