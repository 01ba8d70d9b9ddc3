#version 330

// The soft-edged mask of SmoothMask for texts (the glyphs' coverage is in the atlas's alpha). The mask's edges arrive in the graphic's own
// normalised space (x top, y bottom, z left, w right: 0 at the graphic's bottom or left edge, 1 at
// its top or right): the graphic shows inside the inner rectangle "_OffsetRect" and fades out over
// the band between it and "_SmoothRect", in a straight line ("_Type" 1). "_ScreenRect" is the
// graphic in the pass's pixels (x min, y min, x max, y max), where each fragment finds its place.

in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _OffsetRect;
uniform vec4 _SmoothRect;
uniform vec4 _ScreenRect;
uniform float _Type;

out vec4 finalColor;

// 0 on and past the inner edge, 1 once a band's width inside it; a band of no width is a hard edge.
float ramp(float inside, float band)
{
    return clamp(inside / max(band, 1e-5), 0.0, 1.0);
}

void main()
{
    vec2 n = (fragPosition - _ScreenRect.xy) / max(_ScreenRect.zw - _ScreenRect.xy, vec2(1e-5));
    float keep = ramp(_OffsetRect.x - n.y, _OffsetRect.x - _SmoothRect.x)
        * ramp(n.y - _OffsetRect.y, _SmoothRect.y - _OffsetRect.y)
        * ramp(n.x - _OffsetRect.z, _SmoothRect.z - _OffsetRect.z)
        * ramp(_OffsetRect.w - n.x, _OffsetRect.w - _SmoothRect.w);
    vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(colour.rgb, colour.a * keep);
}
