#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;

// The element's box in window pixels, rows from the bottom: the noise spans the element, not its atlas.
uniform vec4 _Area;
uniform sampler2D _NoiseTex;
uniform vec4 _NoiseTex_ST;
uniform vec4 _DissolveColor;
// Noise values below the range are gone; the next width of values glows in the colour.
uniform float _DissolveRange;
uniform float _DissolveWidth;
uniform float _DissolveSoftness;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (_DissolveRange <= 0.0)
    {
        finalColor = c;
        return;
    }
    vec2 local = (gl_FragCoord.xy - _Area.xy) / max(_Area.zw, vec2(1.0));
    float noise = texture(_NoiseTex, local * _NoiseTex_ST.xy).r;
    float edge = noise - _DissolveRange;
    float soft = max(_DissolveSoftness, 0.0001);
    float keep = smoothstep(0.0, soft, edge);
    float glow = 1.0 - smoothstep(_DissolveWidth, _DissolveWidth + soft, edge);
    vec3 rgb = mix(c.rgb, _DissolveColor.rgb, glow * _DissolveColor.a);
    finalColor = vec4(rgb, c.a * keep);
}
