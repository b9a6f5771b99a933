#version 330
// A wide Gaussian blur of the quarter-size image in one pass: 7x7 bilinear taps two texels apart.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D _MainTex;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 sum = vec3(0.0);
    float total = 0.0;
    for (int y = -3; y <= 3; y++)
    {
        for (int x = -3; x <= 3; x++)
        {
            float w = exp(-float(x * x + y * y) / 4.5);
            sum += texture(_MainTex, fragTexCoord + texel * vec2(x, y) * 2.0).rgb * w;
            total += w;
        }
    }
    finalColor = vec4(sum / total, 1.0);
}
