/*
 * Draws one frame of the 3D scene, or just the sky gradient when the frame has no camera. Draw is
 * the entry: it flushes pending 2D work, loads the camera's matrices, sets the per-frame uniforms
 * once and sends the meshes through DrawItem, which sets only what differs between meshes. The sky
 * and the quads go through rlgl's batch instead, so the state they are drawn with depends on where
 * the flushes stand. Draws and flushes are reported to the shared DrawCounter as they happen. The
 * constructor and Dispose both need the window's GL context to be open.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.UI.Color;
using RayColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the engine's <see cref="RenderFrame"/>: the sky gradient, then the solid meshes with depth test and back faces
/// culled, the see-through meshes far to near without writing depth, and last the particle, line and trail quads in
/// one batch. It leaves raylib's 2D matrices as it found them, so the interface draws over it as before.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int SOFT_TEXTURE_SIZE = 64;

    private readonly MeshCache _meshes = new();
    private readonly Shader _shader;
    /// <summary>
    /// The field is readonly, but its Maps pointer leads to native memory that DrawItem rewrites
    /// for each mesh, so no tint survives from one draw to the next.
    /// </summary>
    private readonly Raylib_cs.Material _material;
    private readonly Texture2D _softTexture;
    private readonly int _emissionLoc;
    private readonly int _unlitLoc;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _cameraLoc;
    private readonly int _fogEnabledLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogRangeLoc;
    /// <summary>
    /// Counts calls to Draw, those without a camera included; the mesh cache is handed it with each
    /// fetch and each eviction.
    /// </summary>
    private int _frame;

    private readonly DrawCounter _counter;

    public SceneRenderer(DrawCounter counter)
    {
        _counter = counter;
        _shader = Raylib.LoadShaderFromMemory(SceneShader.VERTEX, SceneShader.FRAGMENT);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The scene shader did not compile; the log above says why.");
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // The names must match the uniforms in SceneShader. A name the shader lacks gives -1, and
        // setting a uniform at -1 is ignored without an error, so a mismatch would show only in
        // the picture.
        _emissionLoc = Raylib.GetShaderLocation(_shader, "emission");
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _cameraLoc = Raylib.GetShaderLocation(_shader, "cameraPosition");
        _fogEnabledLoc = Raylib.GetShaderLocation(_shader, "fogEnabled");
        _fogColorLoc = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRangeLoc = Raylib.GetShaderLocation(_shader, "fogRange");

        // White at the centre, fading to transparent white at the rim: with the colour white
        // throughout, a quad's vertex colours alone decide its tint and the texture only shapes
        // its alpha.
        Raylib_cs.Image glow = Raylib.GenImageGradientRadial(SOFT_TEXTURE_SIZE, SOFT_TEXTURE_SIZE, 0f, RayColor.White, new RayColor(255, 255, 255, 0));
        _softTexture = Raylib.LoadTextureFromImage(glow);
        Raylib.UnloadImage(glow);
        Raylib.SetTextureFilter(_softTexture, TextureFilter.Bilinear);
    }

    public int UploadedMeshCount => _meshes.Count;

    public void Draw(RenderFrame frame)
    {
        _frame++;
        // ClearBackground resets the depth buffer along with the colour, and the depth test
        // further down starts from that.
        Raylib.ClearBackground(ToRaylib(frame.SkyBottom));
        // Without a camera the gradient is an ordinary 2D draw. This path returns before any
        // matrix or depth state is touched, so it has nothing to restore.
        if (!frame.HasCamera)
        {
            Raylib.DrawRectangleGradientV(0, 0, frame.ScreenWidth, frame.ScreenHeight, ToRaylib(frame.SkyTop), ToRaylib(frame.SkyBottom));
            _counter.Batched(Rlgl.GetTextureIdDefault(), (int)DrawMode.Quads, 2);
            return;
        }

        // A batch is drawn with the matrices in force when it is flushed, so 2D work still waiting
        // must go out before the camera's matrices are loaded.
        Rlgl.DrawRenderBatchActive();
        _counter.Break();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();

        // Raylib's matrices are the transposes of System.Numerics' for the same transform.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.WorldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(frame);

        // Solid pixels replace what is behind them, so blending them would only read the screen back for nothing.
        Rlgl.DisableColorBlend();
        foreach (ref readonly MeshDrawItem item in frame.Opaque)
        {
            DrawItem(item);
        }

        // Runs while blending is still off and before the depth mask is cleared, so the sky
        // overwrites the clear colour and is in place when the see-through meshes blend.
        DrawSkyBehind(frame);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        // The list is drawn in the order the frame gives; nothing sorts it here. Depth writes are
        // off so that one see-through surface cannot hide another, while the depth test still
        // hides them behind solid ones.
        foreach (ref readonly MeshDrawItem item in frame.Transparent)
        {
            DrawItem(item);
        }

        // With culling off, a quad shows whichever way its corners wind. Solid quads all go before
        // soft ones, whatever their order in the frame's list.
        Rlgl.DisableBackfaceCulling();
        DrawQuads(frame, soft: false);
        DrawQuads(frame, soft: true);
        // This flush must come before the state is put back, or the last quads would be drawn with
        // depth writes on and the 2D matrices.
        Rlgl.DrawRenderBatchActive();
        _counter.Break();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (_frame % 60 == 0)
        {
            _meshes.EvictUnused(_frame);
        }
    }

    /// <summary>
    /// The sky's gradient over the whole screen on the far plane, after the solid meshes: the depth test leaves it
    /// only the pixels they did not cover, where drawn first it was painted under all of them. The see-through
    /// meshes and quads still blend over it, as before.
    /// </summary>
    private void DrawSkyBehind(RenderFrame frame)
    {
        RayColor top = ToRaylib(frame.SkyTop);
        RayColor bottom = ToRaylib(frame.SkyBottom);
        // With identity matrices the vertices are already clip coordinates: -1 to 1 covers the
        // screen, and z = 1 gives depth 1, the cleared value. Raylib's less-or-equal test passes
        // that wherever no mesh wrote a nearer depth.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        // The corners run top left, bottom left, bottom right, top right, which is
        // counter-clockwise and so survives the back-face culling still in force. A colour holds
        // until the next one is set, so the bottom one serves two vertices.
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // The batch is drawn with the matrices current when it is flushed, so the quad goes before the camera's return.
        Rlgl.DrawRenderBatchActive();
        _counter.Batched(Rlgl.GetTextureIdDefault(), (int)DrawMode.Quads, 2);
        _counter.Break();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.WorldToCamera));
    }

    private void SetFrameUniforms(RenderFrame frame)
    {
        // Without a light the zero colour cancels the shader's diffuse term, leaving ambient light
        // and emission; the direction is then only a valid filler.
        Vector3 direction = frame.HasLight ? frame.LightDirection : Vector3.UnitY;
        Vector3 lightColor = frame.HasLight ? ToVector(frame.LightColor) : Vector3.Zero;
        Raylib.SetShaderValue(_shader, _lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, ToVector(frame.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _cameraLoc, frame.CameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogEnabledLoc, frame.FogEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fogColorLoc, ToVector(frame.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRangeLoc, new Vector2(frame.FogStart, frame.FogEnd), ShaderUniformDataType.Vec2);
    }

    private unsafe void DrawItem(in MeshDrawItem item)
    {
        Raylib_cs.Mesh gpu = _meshes.Get(item.Mesh, _frame);
        // DrawMesh passes this colour to the shader as colDiffuse. It is stored in bytes, so the
        // tint is clamped to 0 to 1, while the emission travels as floats and may go above 1.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(item.Color);
        Raylib.SetShaderValue(_shader, _emissionLoc, ToVector(item.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _unlitLoc, item.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(item.World));
        _counter.Mesh(gpu.TriangleCount);
    }

    /// <summary>The solid or the soft quads, fogged on their centre's distance like the meshes.</summary>
    private void DrawQuads(RenderFrame frame, bool soft)
    {
        ReadOnlySpan<RenderQuad> quads = frame.Quads;
        bool fog = frame.FogEnabled;
        // The floor avoids a division by zero when the fog starts and ends at one distance, and
        // matches the one in the fragment shader.
        float fogSpan = MathF.Max(frame.FogEnd - frame.FogStart, 1e-4f);
        Vector3 fogColor = ToVector(frame.FogColor);
        Rlgl.SetTexture(soft ? _softTexture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly RenderQuad quad in quads)
        {
            if (quad.Soft != soft)
            {
                continue;
            }

            _counter.Batched(soft ? _softTexture.Id : Rlgl.GetTextureIdDefault(), (int)DrawMode.Quads, 2);
            // With fog from 20 to 60, a quad centred 30 away gets (30 - 20) / 40 = 0.25. The whole
            // quad shares that amount.
            float fogAmount = fog ? Math.Clamp((Vector3.Distance(quad.Center, frame.CameraPosition) - frame.FogStart) / fogSpan, 0f, 1f) : 0f;
            // Flushes first if four more vertices would not fit, so that a quad is not split
            // between two batches.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(quad.A, quad.ColorA, 0f, 0f, fogAmount, fogColor);
            Corner(quad.B, quad.ColorB, 1f, 0f, fogAmount, fogColor);
            Corner(quad.C, quad.ColorC, 1f, 1f, fogAmount, fogColor);
            Corner(quad.D, quad.ColorD, 0f, 1f, fogAmount, fogColor);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Mixes the fog in here because the batch does not run the scene shader; alpha is kept. For
    /// example, red 200 towards a fog red of 0.5 by 0.25 gives 200 + (127.5 - 200) * 0.25 =
    /// 181.875, stored as 181. Colour and texture coordinate must be set before the vertex, which
    /// takes the current ones.
    /// </summary>
    private static void Corner(Vector3 position, Color32 color, float u, float v, float fogAmount, Vector3 fogColor)
    {
        float r = color.R + ((fogColor.X * 255f) - color.R) * fogAmount;
        float g = color.G + ((fogColor.Y * 255f) - color.G) * fogAmount;
        float b = color.B + ((fogColor.Z * 255f) - color.B) * fogAmount;
        Rlgl.Color4ub((byte)r, (byte)g, (byte)b, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    private static Vector3 ToVector(EngineColor color) => new(color.R, color.G, color.B);

    private static RayColor ToRaylib(EngineColor color)
    {
        return new RayColor(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadShader(_shader);
        // Only the maps array is freed, as UnloadMaterial would unload the shader too, and that
        // was already done above.
        Raylib.MemFree(_material.Maps);
    }
}
