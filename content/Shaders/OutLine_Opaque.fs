#version 330
// Tags: "RenderType"="Opaque"
// Pass: "Name"="Fill" "ZTest"="[_ZTest]" "Blend"="Opaque"

// The silhouette fill of a highlighted renderer, drawn by the hidden outline camera into the
// highlight buffer. The colour is written multiplied by its alpha (a fading outline is a dimmer
// one) and alpha is 1 wherever a silhouette is: the cut reads that as its mask. Transparent
// sources get a copy with their main texture and "_Cutoff"; opaque ones keep "_Cutoff" at 0 and
// so are never cut. "_ZTest" is 8 (always) or 4 (less or equal); "_StencilRef" and the three
// "_Highlighting" globals are carried for the materials that set them.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 _Outline = vec4(1.0, 0.0, 0.0, 1.0);
uniform float _Cutoff = 0.0;
uniform float _ZTest = 8.0;
uniform float _StencilRef = 1.0;
uniform float _HighlightingZWrite = 1.0;
uniform float _HighlightingOffsetFactor = 0.0;
uniform float _HighlightingOffsetUnits = 0.0;

out vec4 finalColor;

void main()
{
    if (texture(texture0, fragTexCoord).a < _Cutoff) discard;
    finalColor = vec4(_Outline.rgb * _Outline.a, 1.0);
}
