#version 330
// Tags: "RenderType"="Opaque" "Queue"="Geometry"

// The lit model: texture times vertex colour times "_Color", one directional light over an ambient
// term, four region tints weighted by the second texture coordinate, a rim towards the edges when
// "_RimPower" is above zero, linear fog by distance from the camera (when "_FogEnd" is beyond
// "_FogStart"), the scene's fog from the globals "_GlobalFogParams" (1 / distance, -start /
// distance) and "_GlobalFogColor" (zero: none), the alpha times "_Alpha", and nothing drawn beyond
// the world rectangle "_MinX".."_MaxY" nor beyond the one from "_LeftTop" to "_RightBottom" (x, y
// of two corners; an empty rectangle: no clip). "_Lighting" 0 leaves the light out (sprites, lines).
// The light, rim, tints and fog come from the vertex shader.

in vec4 fragTexCoord;
in vec4 fragColor;
in vec4 fragLight;
in vec2 fragFog;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _Alpha = 1.0;
uniform vec4 _RimColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _FogColor = vec4(0.5, 0.5, 0.5, 1.0);
uniform vec4 _GlobalFogColor = vec4(0.0, 0.0, 0.0, 0.0);

uniform float _MinX = 0.0;
uniform float _MinY = 0.0;
uniform float _MaxX = 0.0;
uniform float _MaxY = 0.0;
uniform vec4 _LeftTop = vec4(0.0, 0.0, 0.0, 0.0);
uniform vec4 _RightBottom = vec4(0.0, 0.0, 0.0, 0.0);

out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord.zw;
    if (_MaxX > _MinX && _MaxY > _MinY)
    {
        if (p.x < _MinX || p.x > _MaxX || p.y < _MinY || p.y > _MaxY) discard;
    }
    if (_RightBottom.x > _LeftTop.x && _LeftTop.y > _RightBottom.y)
    {
        if (p.x < _LeftTop.x || p.x > _RightBottom.x || p.y < _RightBottom.y || p.y > _LeftTop.y) discard;
    }
    vec4 c = texture(texture0, fragTexCoord.xy) * colDiffuse * fragColor * _Color;
    c.rgb = c.rgb * fragLight.rgb + _RimColor.rgb * (_RimColor.a * fragLight.a);
    c.rgb = mix(_FogColor.rgb, c.rgb, fragFog.x);
    c.rgb = mix(c.rgb, _GlobalFogColor.rgb, fragFog.y);
    c.a *= _Alpha;
    finalColor = c;
}
