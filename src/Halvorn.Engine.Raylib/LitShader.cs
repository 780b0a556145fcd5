namespace Halvorn.Engine.Raylib;

/// <summary>
/// The one shader every mesh material is drawn with: texture × vertex colour (the material tint),
/// a fixed directional light with ambient fill, and the "_Bloom" brightening carried in the second
/// texture coordinate. Light is worked out per vertex: the software rasteriser is bound by per-pixel
/// work, and the flat faces of tiles look the same either way.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 colDiffuse;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragLift;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -lightDir), 0.0);
            float bloom = vertexTexCoord2.x;
            // Bloom brightens multiplicatively and lifts a little towards white; negative values darken.
            // Light, tint and material colour are folded into one colour here so the rasteriser
            // interpolates as little as possible per pixel (it is the software renderer's bottleneck).
            vec3 light = (ambientColor + lightColor * ndl) * (1.0 + bloom);
            fragColor = vec4(vertexColor.rgb * colDiffuse.rgb * light, vertexColor.a * colDiffuse.a);
            fragLift = max(bloom, 0.0) * 0.2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragLift;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(base.rgb + fragLift, base.a);
        }
        """;
}
