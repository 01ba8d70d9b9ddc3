#version 330

// The rim over the camera's picture. The rim's colour is premultiplied by its strength; it goes
// over the picture as a straight colour with that strength as alpha, so where there is no rim
// (inside the silhouettes, and away from them) the picture stays exactly as it was.

in vec2 fragTexCoord;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    vec3 rim = texture(texture0, fragTexCoord).rgb;
    float a = max(rim.r, max(rim.g, rim.b));
    finalColor = a > 0.0 ? vec4(rim / a, a) : vec4(0.0);
}
