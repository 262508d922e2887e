using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// The "silhouette" material: the art's shape in flat outline colour at about a third of full strength,
/// the look of an empty slot. A shader keeps the art's alpha and replaces its colour; where shaders are
/// unavailable the art is tinted dark instead.
/// </summary>
public sealed unsafe class SilhouetteMaterial : IDisposable
{
    public const float Strength = 0.55f;

    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float alpha = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb, alpha * fragColor.a);
        }
        """;

    readonly Shader shader;

    public SilhouetteMaterial()
    {
        // Null vertex code keeps raylib's default vertex shader.
        var code = System.Text.Encoding.UTF8.GetBytes(FragmentShader + "\0");
        fixed (byte* fs = code) shader = LoadShaderFromMemory(null, (sbyte*)fs);
        HasShader = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
    }

    public bool HasShader { get; }

    /// <summary>The tint to draw with; the sprite's own alpha still fades it.</summary>
    public static Color Tint(float alpha) => Colors.WithAlpha(Colors.Outline, Strength * alpha);

    public void Begin()
    {
        if (HasShader) BeginShaderMode(shader);
    }

    public void End()
    {
        if (HasShader) EndShaderMode();
    }

    public void Dispose()
    {
        if (HasShader) UnloadShader(shader);
    }
}
