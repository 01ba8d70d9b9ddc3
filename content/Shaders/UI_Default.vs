#version 330

// Every vertex channel the engine keeps. UI vertices arrive in screen pixels already projected and
// the pass's matrix maps them to the target; meshes bring their model matrix in the same uniform.
// Texture v counts up from the picture's bottom row in the engine; the stored rows run top first.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec4 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 4) in vec4 vertexTangent;
layout(location = 5) in vec4 vertexTexCoord2;
layout(location = 8) in vec4 vertexTexCoord3;
layout(location = 9) in vec4 vertexTexCoord4;

uniform mat4 mvp;
// A batch's own move in the pass's pixels (a UI branch moved whole keeps the vertices it was made with).
uniform mat4 matModel;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec4 fragTangent;
out vec4 fragTexCoord1;
out vec4 fragTexCoord2;
out vec4 fragTexCoord3;
// Where the fragment lies in the pass's pixels (bottom-left origin), for shaders that mask by place.
out vec2 fragPosition;

void main()
{
    fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
    fragColor = vertexColor;
    fragNormal = vertexNormal;
    fragTangent = vertexTangent;
    fragTexCoord1 = vertexTexCoord2;
    fragTexCoord2 = vertexTexCoord3;
    fragTexCoord3 = vertexTexCoord4;
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
