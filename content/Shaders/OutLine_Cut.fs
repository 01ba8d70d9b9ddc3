#version 330
// Pass: "Name"="Spread"
// Pass: "Name"="Cut" "Blend"="Multiply"

// Cuts the silhouettes out of the blurred copy, leaving only the rim around them. Pass 0 lays the
// blur ("_MainTex", the picture blitted) over the whole target; pass 1 multiplies its colour by
// one minus the silhouettes' mask ("_SilhouetteTex", the unblurred highlight buffer, whose alpha is
// 1 inside every silhouette), so inside them nothing of the rim is left to add to the picture.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform sampler2D _SilhouetteTex;

out vec4 finalColor;

void main()
{
#if PASS == 0
    finalColor = texture(texture0, fragTexCoord);
#else
    float inside = texture(_SilhouetteTex, fragTexCoord).a;
    finalColor = vec4(vec3(1.0 - inside), 1.0);
#endif
}
