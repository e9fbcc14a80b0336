namespace Engine.RaylibHost;

/// <summary>
/// The one shader of the 3D scene. Lighting and fog are worked out in the engine's own world space (the model matrix
/// is the engine's); only the final position goes through the handedness change in the projection.
/// </summary>
/// <remarks>
/// The light is worked out per vertex and only the fog per pixel: the scene is boxes with flat faces, whose three
/// corners share one normal, so the light is the same at every pixel of a face either way, and on the few round
/// solids the wrapped diffuse changes too slowly across a face for the difference to show. A software rasteriser
/// runs this shader for every pixel drawn, and the light was about half of its work there. For the same reason the
/// vertex stage hands on only the finished colour and the offset from the camera: every float passed on is
/// interpolated for every pixel, and the material's tint, emission and unlit switch are the same across a draw, so
/// folding them in per vertex gives the pixel the same colour. The fog's distance stays per pixel, as a distance
/// interpolated across a long face of the ground would bow.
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
