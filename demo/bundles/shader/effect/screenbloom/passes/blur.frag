#version 330
// A wide Gaussian blur of the quarter-size image in one pass: 9x9 taps, a texel and a half apart.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D texture0;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec3 sum = vec3(0.0);
    float total = 0.0;
    for (int y = -4; y <= 4; y++)
    {
        for (int x = -4; x <= 4; x++)
        {
            float w = exp(-float(x * x + y * y) / 12.0);
            sum += texture(texture0, fragTexCoord + texel * vec2(x, y) * 1.5).rgb * w;
            total += w;
        }
    }
    finalColor = vec4(sum / total, 1.0);
}
