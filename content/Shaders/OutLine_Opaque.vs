#version 330

// The silhouette of a highlighted renderer: placed as the model shader places it, nothing lit.
// The uv carries the main texture's tiling and scroll so a cut-out reads the alpha it shows.

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec4 vertexTexCoord;

uniform mat4 mvp;
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

out vec2 fragTexCoord;
invariant gl_Position;

void main()
{
    fragTexCoord = vertexTexCoord.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
