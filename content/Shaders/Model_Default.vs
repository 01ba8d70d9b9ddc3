#version 330

// Meshes in the world: the model matrix places them, the pass's view and projection (one matrix
// with it in mvp) put them on the screen. The fragment gets its world position and normal for the
// light, the rim, the fog and the world-rect clip.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec4 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 4) in vec4 vertexTangent;
layout(location = 5) in vec4 vertexTexCoord2;

uniform mat4 mvp;
uniform mat4 matModel;
// Scale in xy, offset in zw: the main texture's tiling and scroll.
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragWorldPos;
out vec3 fragWorldNormal;
out vec4 fragTexCoord1;
// The same depth as a projector's second drawing of the mesh, so its less-or-equal test passes.
invariant gl_Position;

void main()
{
    vec2 uv = vertexTexCoord.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    // v counts up from the picture's bottom row in the engine; the stored rows run top first.
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragWorldPos = world.xyz;
    fragWorldNormal = normalize(transpose(inverse(mat3(matModel))) * vertexNormal);
    fragTexCoord1 = vertexTexCoord2;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
