#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;

// Where the canvas's local origin is on screen (pixels, rows from the bottom) and its scale: the hole is in canvas units.
uniform vec4 _CanvasToScreen;
uniform vec4 _Center;
// The hole's radius as it shrinks (the property keeps the name the component writes).
uniform float _Silder;
uniform float _EdgeSoftness;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 p = (gl_FragCoord.xy - _CanvasToScreen.xy) / max(_CanvasToScreen.zw, vec2(0.0001));
    float d = distance(p, _Center.xy);
    float dark = smoothstep(_Silder, _Silder + max(_EdgeSoftness, 0.0001), d);
    finalColor = vec4(c.rgb, c.a * dark);
}
