namespace Halvorn.Engine.Raylib;

/// <summary>
/// The one shader every mesh material is drawn with: texture × vertex colour (the material tint),
/// a fixed directional light with ambient fill, and the "_Bloom" brightening carried in the second
/// texture coordinate.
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragBloom;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragBloom = vertexTexCoord2.x;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragBloom;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float ndl = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * ndl);
            // Bloom brightens multiplicatively and lifts a little towards white; negative values darken.
            lit = lit * (1.0 + fragBloom) + vec3(max(fragBloom, 0.0) * 0.2);
            finalColor = vec4(lit, base.a);
        }
        """;
}
