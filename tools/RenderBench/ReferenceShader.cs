namespace RenderBench;

/// <summary>
/// The game's scene shader, line for line: the reference pays for the same lighting and fog per vertex and per pixel,
/// so that what it measures is the drawing and not a cheaper picture.
/// </summary>
internal static class ReferenceShader
{
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        out vec3 fragPosition;
        out vec3 fragLight;
        out vec4 fragColor;

        const float WRAP = 0.35;

        void main()
        {
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max((dot(normal, -lightDirection) + WRAP) / (1.0 + WRAP), 0.0);
            float skyward = 0.5 + (0.5 * normal.y);
            fragLight = (ambientColor * mix(0.55, 1.0, skyward)) + (lightColor * diffuse);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLight;
        in vec4 fragColor;

        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 cameraPosition;
        uniform float fogEnabled;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 lit = mix(base.rgb * fragLight, base.rgb, unlit) + emission;
            float distance = length(fragPosition - cameraPosition);
            float fog = fogEnabled * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;
}
