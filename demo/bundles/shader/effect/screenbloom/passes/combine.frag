#version 330
// The camera's image with the blurred bright parts added on top.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;

const float intensity = 1.3;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 bloom = texture(_BloomTex, fragTexCoord).rgb;
    finalColor = vec4(c.rgb + bloom * intensity, c.a);
}
