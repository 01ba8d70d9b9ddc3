#version 330

// The outline pass's plain copy: the highlight buffer into the first blur target, and the
// camera's picture into the image step's destination before the rim goes over it.

in vec2 fragTexCoord;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord);
}
