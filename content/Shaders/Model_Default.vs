#version 330

// Meshes in the world: the model matrix places them, the pass's view and projection (one matrix
// with it in mvp) put them on the screen. The light, the rim, the region tints and the fog are
// worked out here, per vertex, and reach the fragment interpolated: a fragment of a lit model then
// costs a texture read and a few products, which matters where the pixels are shaded on the CPU.

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec4 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in vec4 vertexTexCoord2;

uniform mat4 mvp;
uniform mat4 matModel;
// Scale in xy, offset in zw: the main texture's tiling and scroll.
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

uniform float _Lighting = 1.0;
uniform float _RimPower = 0.0;
uniform vec4 _Color0 = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color1 = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color2 = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color3 = vec4(1.0, 1.0, 1.0, 1.0);

// Set for every shader at once (globals), unless a material sets its own.
uniform vec4 _LightDir = vec4(0.3, -1.0, 0.6, 0.0);
uniform vec4 _LightColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _AmbientColor = vec4(0.4, 0.4, 0.4, 1.0);
uniform float _FogStart = 0.0;
uniform float _FogEnd = 0.0;
uniform vec4 _GlobalFogParams = vec4(0.0, 0.0, 0.0, 0.0);
// Where the pass's camera is, set by the renderer.
uniform vec4 _CameraPos = vec4(0.0, 0.0, 0.0, 1.0);

// uv in xy, the world x and y (for the clip rectangles) in zw.
out vec4 fragTexCoord;
// The vertex colour times the four region tints its second texture coordinate weighs.
out vec4 fragColor;
// The light in rgb, the rim in a.
out vec4 fragLight;
// What the near-far fog leaves of the colour (1: all), and how much of the scene's fog there is (0: none).
out vec2 fragFog;
// The same depth as a projector's second drawing of the mesh, so its less-or-equal test passes.
invariant gl_Position;

void main()
{
    vec2 uv = vertexTexCoord.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    // v counts up from the picture's bottom row in the engine; the stored rows run top first.
    fragTexCoord = vec4(uv.x, 1.0 - uv.y, world.xy);
    vec4 w = clamp(vertexTexCoord2, 0.0, 1.0);
    fragColor = vertexColor * mix(vec4(1.0), _Color0, w.x) * mix(vec4(1.0), _Color1, w.y) * mix(vec4(1.0), _Color2, w.z) * mix(vec4(1.0), _Color3, w.w);

    vec3 n = normalize(transpose(inverse(mat3(matModel))) * vertexNormal);
    vec3 light = vec3(1.0);
    if (_Lighting > 0.0)
    {
        vec3 toLight = -normalize(_LightDir.xyz + vec3(0.0, 0.0, 1e-6));
        float diffuse = max(dot(n, toLight), 0.0);
        light = mix(vec3(1.0), _AmbientColor.rgb + _LightColor.rgb * diffuse, _Lighting);
    }
    vec3 toEye = _CameraPos.xyz - world.xyz;
    float dist = length(toEye);
    float rim = 0.0;
    if (_RimPower > 0.0) rim = pow(1.0 - clamp(dot(n, toEye / max(dist, 1e-6)), 0.0, 1.0), _RimPower);
    fragLight = vec4(light, rim);

    float keep = 1.0;
    if (_FogEnd > _FogStart) keep = clamp((_FogEnd - dist) / (_FogEnd - _FogStart), 0.0, 1.0);
    float scene = 0.0;
    if (_GlobalFogParams.x > 0.0) scene = clamp(dist * _GlobalFogParams.x + _GlobalFogParams.y, 0.0, 1.0);
    fragFog = vec2(keep, scene);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
