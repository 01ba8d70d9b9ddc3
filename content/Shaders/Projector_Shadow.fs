#version 330
// Tags: "RenderType"="Transparent" "Queue"="Transparent-1" "IgnoreProjector"="True"
// Pass: "Name"="Shadow" "Blend"="Multiply" "ZWrite"="Off" "ZTest"="LEqual" "Cull"="Off"

// What a projector throws: "_ShadowTex" looked up where the fragment lies in the projector's view
// ("_Projector": world to its clip space), its colour multiplied into what is there, weighted by
// its alpha and "_ShadowStrength". Outside the projector's volume nothing changes.

in vec3 fragWorldPos;

uniform sampler2D _ShadowTex;
uniform mat4 _Projector;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _ShadowStrength = 1.0;

out vec4 finalColor;

void main()
{
    vec4 p = _Projector * vec4(fragWorldPos, 1.0);
    if (p.w <= 0.0) discard;
    vec3 ndc = p.xyz / p.w;
    if (any(greaterThan(abs(ndc), vec3(1.0)))) discard;
    vec2 uv = ndc.xy * 0.5 + 0.5;
    // v counts up from the picture's bottom row; the stored rows run top first.
    vec4 s = texture(_ShadowTex, vec2(uv.x, 1.0 - uv.y)) * _Color;
    vec3 shade = mix(vec3(1.0), s.rgb, clamp(s.a * _ShadowStrength, 0.0, 1.0));
    finalColor = vec4(shade, 1.0);
}
