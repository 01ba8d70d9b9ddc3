#version 330

// A caster placed exactly as the model shader places it.
layout(location = 0) in vec3 vertexPosition;

uniform mat4 mvp;

invariant gl_Position;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
