#version 330
// Tags: "RenderType"="Opaque" "Queue"="Geometry"

// The lit model: texture times vertex colour times "_Color", one directional light over an ambient
// term, four region tints weighted by the second texture coordinate, a rim towards the edges when
// "_RimPower" is above zero, linear fog by distance from the camera (when "_FogEnd" is beyond
// "_FogStart"), the scene's fog from the globals "_GlobalFogParams" (1 / distance, -start /
// distance) and "_GlobalFogColor" (zero: none), the alpha times "_Alpha", and nothing drawn beyond
// the world rectangle "_MinX".."_MaxY" nor beyond the one from "_LeftTop" to "_RightBottom" (x, y
// of two corners; an empty rectangle: no clip). "_Lighting" 0 leaves the light out (sprites, lines).

in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorldPos;
in vec3 fragWorldNormal;
in vec4 fragTexCoord1;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _Alpha = 1.0;
uniform float _Lighting = 1.0;
uniform float _RimPower = 0.0;
uniform vec4 _RimColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color0 = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color1 = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color2 = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _Color3 = vec4(1.0, 1.0, 1.0, 1.0);

// Set for every shader at once (globals), unless a material sets its own.
uniform vec4 _LightDir = vec4(0.3, -1.0, 0.6, 0.0);
uniform vec4 _LightColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _AmbientColor = vec4(0.4, 0.4, 0.4, 1.0);
uniform vec4 _FogColor = vec4(0.5, 0.5, 0.5, 1.0);
uniform float _FogStart = 0.0;
uniform float _FogEnd = 0.0;
uniform vec4 _GlobalFogParams = vec4(0.0, 0.0, 0.0, 0.0);
uniform vec4 _GlobalFogColor = vec4(0.0, 0.0, 0.0, 0.0);
// Where the pass's camera is, set by the renderer.
uniform vec4 _CameraPos = vec4(0.0, 0.0, 0.0, 1.0);

uniform float _MinX = 0.0;
uniform float _MinY = 0.0;
uniform float _MaxX = 0.0;
uniform float _MaxY = 0.0;
uniform vec4 _LeftTop = vec4(0.0, 0.0, 0.0, 0.0);
uniform vec4 _RightBottom = vec4(0.0, 0.0, 0.0, 0.0);

out vec4 finalColor;

void main()
{
    if (_MaxX > _MinX && _MaxY > _MinY)
    {
        vec2 p = fragWorldPos.xy;
        if (p.x < _MinX || p.x > _MaxX || p.y < _MinY || p.y > _MaxY) discard;
    }
    if (_RightBottom.x > _LeftTop.x && _LeftTop.y > _RightBottom.y)
    {
        vec2 p = fragWorldPos.xy;
        if (p.x < _LeftTop.x || p.x > _RightBottom.x || p.y < _RightBottom.y || p.y > _LeftTop.y) discard;
    }
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * _Color;
    vec4 w = clamp(fragTexCoord1, 0.0, 1.0);
    c *= mix(vec4(1.0), _Color0, w.x) * mix(vec4(1.0), _Color1, w.y) * mix(vec4(1.0), _Color2, w.z) * mix(vec4(1.0), _Color3, w.w);
    vec3 n = normalize(fragWorldNormal);
    if (_Lighting > 0.0)
    {
        vec3 toLight = -normalize(_LightDir.xyz + vec3(0.0, 0.0, 1e-6));
        float diffuse = max(dot(n, toLight), 0.0);
        vec3 light = _AmbientColor.rgb + _LightColor.rgb * diffuse;
        c.rgb = mix(c.rgb, c.rgb * light, _Lighting);
    }
    vec3 toEye = _CameraPos.xyz - fragWorldPos;
    float dist = length(toEye);
    if (_RimPower > 0.0)
    {
        float rim = pow(1.0 - clamp(dot(n, toEye / max(dist, 1e-6)), 0.0, 1.0), _RimPower);
        c.rgb += _RimColor.rgb * _RimColor.a * rim;
    }
    if (_FogEnd > _FogStart)
    {
        float f = clamp((_FogEnd - dist) / (_FogEnd - _FogStart), 0.0, 1.0);
        c.rgb = mix(_FogColor.rgb, c.rgb, f);
    }
    if (_GlobalFogParams.x > 0.0)
    {
        float g = clamp(dist * _GlobalFogParams.x + _GlobalFogParams.y, 0.0, 1.0);
        c.rgb = mix(c.rgb, _GlobalFogColor.rgb, g);
    }
    c.a *= _Alpha;
    finalColor = c;
}
