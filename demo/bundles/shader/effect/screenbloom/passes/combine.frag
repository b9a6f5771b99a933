#version 330
// The camera's image with the blurred bright parts added on top.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _BloomTex;

const float intensity = 1.6;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    vec3 bloom = texture(_BloomTex, fragTexCoord).rgb;
    finalColor = vec4(c.rgb + bloom * intensity, c.a);
}
