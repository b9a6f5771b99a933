#version 330
// The bright parts of the image at a quarter of its size: a 4x4 box of source texels per output
// texel (four bilinear taps), kept where its luminance passes the threshold, with a soft knee.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D texture0;

const float threshold = 0.68;
const float knee = 0.12;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2( 1.0, -1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2(-1.0,  1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2( 1.0,  1.0)).rgb;
    c *= 0.25;
    float bright = dot(c, vec3(0.299, 0.587, 0.114));
    float keep = smoothstep(threshold - knee, threshold + knee, bright);
    finalColor = vec4(c * keep, 1.0);
}
