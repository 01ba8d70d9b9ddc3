#version 330

// A glow level brought back up: the brighter of the level below ("_DestTex") and this level scaled
// by "_Strength".

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _DestTex;
uniform float _Strength = 1.0;

out vec4 finalColor;

void main()
{
    vec3 level = texture(texture0, fragTexCoord).rgb * _Strength;
    vec3 below = texture(_DestTex, fragTexCoord).rgb;
    finalColor = vec4(max(level, below), 1.0);
}
