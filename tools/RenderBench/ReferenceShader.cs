/*
 * Holds the GLSL 3.30 source of a shader pair: the vertex stage works out lighting, the fragment
 * stage blends in fog by distance, and fragOffset and fragColor carry the results between them.
 */
namespace RenderBench;

/// <summary>
/// The game's scene shader, line for line: the reference pays for the same lighting and fog per vertex and per pixel,
/// so that what it measures is the drawing and not a cheaper picture.
/// </summary>
internal static class ReferenceShader
{
    /// <summary>
    /// The attributes, mvp, matModel, matNormal and colDiffuse have raylib's default names, which
    /// it binds by itself. WRAP carries light past the edge: a face square to the light gets 1, one
    /// edge-on gets 0.35 / 1.35, about 0.26, and the term reaches 0 at a dot product of -0.35.
    /// </summary>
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
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 cameraPosition;

        out vec3 fragOffset;
        out vec4 fragColor;

        const float WRAP = 0.35;

        void main()
        {
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max((dot(normal, -lightDirection) + WRAP) / (1.0 + WRAP), 0.0);
            float skyward = 0.5 + (0.5 * normal.y);
            vec3 light = (ambientColor * mix(0.55, 1.0, skyward)) + (lightColor * diffuse);
            vec4 base = vertexColor * colDiffuse;
            fragColor = vec4(mix(base.rgb * light, base.rgb, unlit) + emission, base.a);
            fragOffset = vec3(matModel * vec4(vertexPosition, 1.0)) - cameraPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The distance is taken per pixel from the interpolated offset, as an interpolated length
    /// would be off across large triangles. The 0.0001 floor avoids dividing by zero when the fog
    /// range is empty.
    /// </summary>
    public const string FRAGMENT = """
        #version 330
        in vec3 fragOffset;
        in vec4 fragColor;

        uniform float fogEnabled;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            float distance = length(fragOffset);
            float fog = fogEnabled * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;
}
