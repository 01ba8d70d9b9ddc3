#version 330
// Tags: "RenderType"="Transparent" "Queue"="Transparent" "IgnoreProjector"="True"

// Particles: the texture times the vertex colour, left out beyond a world rectangle when one is set
// ("_MinX".."_MaxY", written by a mask into the shared material; all zero clips nothing). Each vertex
// brings its world position in its second texture coordinate, as the quads arrive in screen pixels.

in vec2 fragTexCoord;
in vec4 fragColor;
in vec4 fragTexCoord1;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _MinX;
uniform float _MinY;
uniform float _MaxX;
uniform float _MaxY;

out vec4 finalColor;

void main()
{
    if (_MaxX > _MinX && _MaxY > _MinY)
    {
        vec2 p = fragTexCoord1.xy;
        if (p.x < _MinX || p.x > _MaxX || p.y < _MinY || p.y > _MaxY) discard;
    }
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
