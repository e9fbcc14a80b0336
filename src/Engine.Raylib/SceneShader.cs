namespace Engine.RaylibHost;

/// <summary>
/// The one shader of the 3D scene. Lighting and fog are worked out in the engine's own world space (the model matrix
/// is the engine's); only the final position goes through the handedness change in the projection.
/// </summary>
/// <remarks>
/// The light is worked out per vertex and only the fog per pixel: the scene is boxes with flat faces, whose three
/// corners share one normal, so the light is the same at every pixel of a face either way, and on the few round
/// solids the wrapped diffuse changes too slowly across a face for the difference to show. A software rasteriser
/// runs this shader for every pixel drawn, and the light was about half of its work there.
/// </remarks>
internal static class SceneShader
{
    // Wrapped diffuse keeps the shadowed sides from going flat, and the ambient leans on the sky above, so that a
    // single sun still models the boxes softly.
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
