namespace Shell.Desktop.Render;

/// <summary>Fragment programs of the built-in user-interface shaders (the library's default vertex program feeds them).</summary>
internal static class UIShaders
{
    public const string Gray = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(g, g, g, c.a);
}";

    // Bars carry texture coordinates (-1, -1): they take their vertex colour alone; glyphs draw as usual.
    public const string UnderLine = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    if (fragTexCoord.x < -0.5 && fragTexCoord.y < -0.5) finalColor = fragColor * colDiffuse;
    else finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}";
}
