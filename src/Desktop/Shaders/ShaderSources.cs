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

    /// <summary>"Afterimage": keeps _Alpha × 0.85 of the last output over the new picture (ImageShade.Afterimage).</summary>
    public const string Afterimage = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _PrevTex;
        uniform float _Alpha;
        out vec4 finalColor;
        void main()
        {
            vec3 now = texture(texture0, fragTexCoord).rgb;
            vec3 before = texture(_PrevTex, fragTexCoord).rgb;
            float k = 0.85 * clamp(_Alpha, 0.0, 1.0);
            finalColor = vec4(mix(now, before, k), 1.0);
        }
        """;

    /// <summary>"BrightnessFlip": light turned dark and dark light, colours kept, by _Amount (ImageShade.BrightnessFlip).</summary>
    public const string BrightnessFlip = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            vec3 flipped = clamp(c + vec3(1.0 - 2.0 * luma), 0.0, 1.0);
            finalColor = vec4(mix(c, flipped, clamp(_Amount, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>"CrossFade": this camera's picture mixed with _OtherTex (a second camera's) by _Fade.</summary>
    public const string CrossFade = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _OtherTex;
        uniform float _Fade;
        out vec4 finalColor;
        void main()
        {
            vec3 a = texture(texture0, fragTexCoord).rgb;
            vec3 b = texture(_OtherTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).rgb;
            finalColor = vec4(mix(a, b, clamp(_Fade, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>"BlackAndWhite": chapter 10's old film: grey by _bwBlend, contrast pushed by _bwContrast, a vignette (ImageShade.BlackAndWhite).</summary>
    public const string BlackAndWhite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _bwBlend;
        uniform float _bwContrast;
        uniform float _vignetteIntensity;
        uniform float _vignetteSmoothness;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            grey = clamp((grey - 0.5) * (1.0 + _bwContrast) + 0.5, 0.0, 1.0);
            vec3 rgb = mix(c, vec3(grey), clamp(_bwBlend, 0.0, 1.0));
            float d = distance(fragTexCoord, vec2(0.5)) / 0.7071;
            float v = 1.0 - _vignetteIntensity * pow(clamp(d, 0.0, 1.0), 1.0 / max(_vignetteSmoothness, 0.05));
            finalColor = vec4(rgb * v, 1.0);
        }
        """;

    /// <summary>"LightRing": a soft ring of _RingColor round _Position.xy (in the sprite's 0–1 square) of radius _RingSize (ImageShade.LightRing).</summary>
    public const string LightRing = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _RingSize;
        uniform float _InnerThick;
        uniform float _OuterThick;
        uniform vec4 _RingColor;
        uniform vec4 _Position;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = distance(fragTexCoord, _Position.xy);
            float inner = smoothstep(_RingSize - max(_InnerThick, 1e-4), _RingSize, d);
            float outer = 1.0 - smoothstep(_RingSize, _RingSize + max(_OuterThick, 1e-4), d);
            float ring = inner * outer;
            finalColor = vec4(_RingColor.rgb, _RingColor.a * ring * c.a);
        }
        """;

    /// <summary>"Silhouette": the sprite's shape in the flat colour _Color at opacity _Alpha (a covered character).</summary>
    public const string Silhouette = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Alpha;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * fragColor.a;
            finalColor = vec4(_Color.rgb, a * clamp(_Alpha, 0.0, 1.0));
        }
        """;
}
