namespace Saltlight.Desktop.Shaders;

/// <summary>
/// GLSL for the materials' shader names. Each fragment shader reads the sprite texture and tint the
/// way the default one does, so a material without its properties set draws like a plain sprite.
/// </summary>
internal static class ShaderSources
{
    // Raylib's default vertex stage: position, texture coordinate and vertex colour.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>"Flash": the sprite mixed towards _FlashColor by _FlashAmount, keeping its alpha.</summary>
    public const string Flash = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _FlashAmount;
        uniform vec4 _FlashColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            c.rgb = mix(c.rgb, _FlashColor.rgb, clamp(_FlashAmount, 0.0, 1.0));
            finalColor = c;
        }
        """;

    /// <summary>"Tint": multiplies by _Color and adds _AddColor (used for day and night tints of materials).</summary>
    public const string Tint = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform vec4 _AddColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * _Color.rgb + _AddColor.rgb * c.a, c.a * _Color.a);
        }
        """;

    /// <summary>Soft round light for the light map: bright centre falling smoothly to nothing at the edge.</summary>
    public const string SoftLight = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.0, 1.0, d);
            finalColor = vec4(fragColor.rgb * a * fragColor.a, a * fragColor.a);
        }
        """;

    /// <summary>Full-screen pass: _Color multiplies the picture, _Amount mixes it towards grey (fades, dream scenes).</summary>
    public const string ScreenTint = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(grey), clamp(_Amount, 0.0, 1.0)) * _Color.rgb;
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>"Reflection": an image in water: faded by _Fade, cooled towards _WaterColor, darkened in drifting bands (as ReflectionLook.Shade).</summary>
    public const string Reflection = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Time;
        uniform float _Fade;
        uniform float _BandDepth;
        uniform float _BandFrequency;
        uniform float _BandSpeed;
        uniform vec4 _WaterColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float band = 1.0 - _BandDepth * (0.5 + 0.5 * sin(gl_FragCoord.y * _BandFrequency + _Time * _BandSpeed));
            vec3 cooled = mix(c.rgb, c.rgb * _WaterColor.rgb, 0.6) * band;
            finalColor = vec4(cooled, c.a * _Fade);
        }
        """;

    /// <summary>"Vignette": full-screen pass mixing the edges towards _Color by _Intensity, reaching in by _Smoothness (as VignetteShade.Shade).</summary>
    public const string Vignette = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Intensity;
        uniform float _Smoothness;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float d = distance(fragTexCoord, vec2(0.5)) / 0.7071;
            float inner = clamp(1.0 - _Smoothness, 0.0, 0.999);
            float t = clamp((d - inner) / (1.0 - inner), 0.0, 1.0);
            float k = _Intensity * t * t * (3.0 - 2.0 * t);
            finalColor = vec4(mix(c.rgb, _Color.rgb, k), 1.0);
        }
        """;
}
