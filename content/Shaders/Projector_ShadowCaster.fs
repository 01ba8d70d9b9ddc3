#version 330
// Tags: "RenderType"="Opaque" "shadow"="Caster"
// Pass: "Name"="Caster" "ZWrite"="On" "ZTest"="LEqual" "Cull"="Off"

// A shadow caster seen from a projector: a flat "_ShadowColor" where it stands, over a target
// cleared to no alpha, so the projector's shadow shader darkens only under the casters.

uniform vec4 _ShadowColor = vec4(0.0, 0.0, 0.0, 1.0);

out vec4 finalColor;

void main()
{
    finalColor = _ShadowColor;
}
