#version 330
// The bright parts of the image at a quarter of its size: a 4x4 box of source texels per output
// texel (four bilinear taps), kept where brighter than the threshold, with a soft knee.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D _MainTex;

const float threshold = 0.55;
const float knee = 0.25;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 c = texture(_MainTex, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
           + texture(_MainTex, fragTexCoord + texel * vec2( 1.0, -1.0)).rgb
           + texture(_MainTex, fragTexCoord + texel * vec2(-1.0,  1.0)).rgb
           + texture(_MainTex, fragTexCoord + texel * vec2( 1.0,  1.0)).rgb;
    c *= 0.25;
    float bright = max(c.r, max(c.g, c.b));
    float keep = smoothstep(threshold - knee, threshold + knee, bright);
    finalColor = vec4(c * keep, 1.0);
}
