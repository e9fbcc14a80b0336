/*
 * Replays a captured frame through raylib and rlgl. The constructor compiles the shader, sets the
 * uniforms that stay the same for the whole frame, and uploads meshes, sprites and fonts, so Draw
 * has no loading to do and can be repeated. Draw clears the screen, draws the scene through the
 * captured camera or a plain gradient when there is none, and lays the interface on top. These
 * steps share rlgl's matrices, depth, blend and culling state, so the scene pass puts back what
 * the interface needs. An open window is required from construction until Dispose.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Engine.RaylibHost;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.UI.Color;
using GpuMesh = Raylib_cs.Mesh;
using Image = Raylib_cs.Image;
using Material = Raylib_cs.Material;
using RayColor = Raylib_cs.Color;

namespace RenderBench;

/// <summary>
/// Draws one captured frame with nothing but Raylib-cs calls: the meshes uploaded once, one shader, one material whose
/// colour and two uniforms change per draw, the quads in one immediate batch, the interface with Raylib's own shape,
/// texture and text calls. It draws the way the game's window host does (solid meshes in the captured order, nearest
/// first, without blending, the sky after them on the far plane, then the see-through meshes and the quads), so it is
/// the yardstick for the host's own cost: the least it takes to draw that frame that way.
/// </summary>
internal sealed class ReferenceRenderer : IDisposable
{
    private static readonly int[] _atlasSizes = { 24, 48, 96 };

    private readonly FrameCapture _capture;
    private readonly GpuMesh[] _meshes;
    private readonly Dictionary<Engine.Rendering.Mesh, int> _meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D[] _sprites;
    private readonly Font[,] _fonts;
    private readonly Shader _shader;
    /// <summary>
    /// The field is readonly but Maps is a pointer, so DrawMesh can still change the albedo colour
    /// behind it.
    /// </summary>
    private readonly Material _material;
    private readonly Texture2D _softTexture;
    private readonly int _emissionLoc;
    private readonly int _unlitLoc;

    public ReferenceRenderer(FrameCapture capture, string fontDirectory)
    {
        _capture = capture;
        _shader = Raylib.LoadShaderFromMemory(SceneShader.VERTEX, SceneShader.FRAGMENT);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The reference shader did not compile; the log above says why.");
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _emissionLoc = Raylib.GetShaderLocation(_shader, "emission");
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        // Needs _shader to be assigned already, and runs once because uniform values stay in the
        // shader program between draws.
        SetFrameUniforms();

        _meshes = new GpuMesh[capture.Meshes.Count];
        for (int i = 0; i < _meshes.Length; i++)
        {
            _meshes[i] = MeshUpload.Upload(capture.Meshes[i]);
            _meshIndex.Add(capture.Meshes[i], i);
        }

        _sprites = new Texture2D[capture.Sprites.Count];
        for (int i = 0; i < _sprites.Length; i++)
        {
            _sprites[i] = Upload(capture.Sprites[i]);
        }

        _fonts = LoadFonts(fontDirectory, capture.Interface);
        Image glow = Raylib.GenImageGradientRadial(64, 64, 0f, RayColor.White, new RayColor(255, 255, 255, 0));
        _softTexture = Raylib.LoadTextureFromImage(glow);
        Raylib.UnloadImage(glow);
        Raylib.SetTextureFilter(_softTexture, TextureFilter.Bilinear);
    }

    /// <summary>Draws the frame into the current drawing; the caller begins and ends it.</summary>
    public void Draw()
    {
        FrameCapture frame = _capture;
        // Clears the depth buffer as well as the colour, which the depth test in DrawScene starts
        // from.
        Raylib.ClearBackground(ToRaylib(frame.SkyBottom));
        if (frame.HasCamera)
        {
            DrawScene(frame);
        }
        else
        {
            Raylib.DrawRectangleGradientV(0, 0, frame.ScreenWidth, frame.ScreenHeight, ToRaylib(frame.SkyTop), ToRaylib(frame.SkyBottom));
        }

        DrawInterface(frame.Interface);
    }

    private void DrawScene(FrameCapture frame)
    {
        // rlgl applies the matrices in force when its batch is flushed, so anything still pending
        // is drawn before they change.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        // System.Numerics keeps a translation in the fourth row (M41 to M43) while raylib's matrix
        // has it in the fourth column, hence the transposes here and in DrawMesh. The saved
        // matrices are already in raylib's layout and go back as they are.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.WorldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        foreach (MeshDrawItem item in frame.Opaque)
        {
            DrawMesh(item);
        }

        DrawSky(frame);
        Rlgl.EnableColorBlend();
        // See-through surfaces are still tested against the depth of the solid ones but write none
        // of their own, so one cannot hide another drawn later.
        Rlgl.DisableDepthMask();
        foreach (MeshDrawItem item in frame.Transparent)
        {
            DrawMesh(item);
        }

        Rlgl.DisableBackfaceCulling();
        DrawQuads(frame, soft: false);
        DrawQuads(frame, soft: true);
        // The quads wait in the batch until this flush; restoring the state first would draw them
        // with the wrong matrices and depth settings.
        Rlgl.DrawRenderBatchActive();
        // Has to be on again before the next frame, since clearing the depth buffer obeys the
        // depth mask.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>As the game draws it: on the far plane after the solid meshes, so only the pixels they left are painted.</summary>
    private static void DrawSky(FrameCapture frame)
    {
        RayColor top = ToRaylib(frame.SkyTop);
        RayColor bottom = ToRaylib(frame.SkyBottom);
        // With identity matrices the corners are clip coordinates, and z = 1 lies exactly on the
        // far plane. It passes where the cleared depth is still 1, as raylib's depth test accepts
        // equal values, and fails where a mesh left something nearer.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        // The corners run counter-clockwise from the top left, because back-face culling is still
        // on.
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushed while the identity matrices are in force; the see-through pass then needs the
        // camera's matrices back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.WorldToCamera));
    }

    private unsafe void DrawMesh(MeshDrawItem item)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(item.Color);
        Raylib.SetShaderValue(_shader, _emissionLoc, ToVector(item.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _unlitLoc, item.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(_meshes[_meshIndex[item.Mesh]], _material, Matrix4x4.Transpose(item.World));
    }

    private void DrawQuads(FrameCapture frame, bool soft)
    {
        // The floor keeps the division below finite when fog starts and ends at the same distance.
        float fogSpan = MathF.Max(frame.FogEnd - frame.FogStart, 1e-4f);
        Vector3 fogColor = ToVector(frame.FogColor);
        Rlgl.SetTexture(soft ? _softTexture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (RenderQuad quad in frame.Quads)
        {
            if (quad.Soft != soft)
            {
                continue;
            }

            // The batch's default shader knows no fog, so it is worked out here, once per quad
            // from its centre: fog from 50 to 150 and a centre 75 away give (75 - 50) / 100 =
            // 0.25.
            float fog = frame.FogEnabled ? Math.Clamp((Vector3.Distance(quad.Center, frame.CameraPosition) - frame.FogStart) / fogSpan, 0f, 1f) : 0f;
            // Flushes a full batch before the first corner, so the four vertices of a quad stay
            // together.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(quad.A, quad.ColorA, 0f, 0f, fog, fogColor);
            Corner(quad.B, quad.ColorB, 1f, 0f, fog, fogColor);
            Corner(quad.C, quad.ColorC, 1f, 1f, fog, fogColor);
            Corner(quad.D, quad.ColorD, 0f, 1f, fog, fogColor);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Blends the colour towards the fog and leaves alpha alone: 200 with a fog channel of 1.0
    /// (255) at half fog gives 227.5, cut to 227. Colour and texture coordinate come first because
    /// rlgl attaches the current ones to a vertex when its position arrives.
    /// </summary>
    private static void Corner(Vector3 position, Color32 color, float u, float v, float fog, Vector3 fogColor)
    {
        Rlgl.Color4ub(
            (byte)(color.R + ((fogColor.X * 255f) - color.R) * fog),
            (byte)(color.G + ((fogColor.Y * 255f) - color.G) * fog),
            (byte)(color.B + ((fogColor.Z * 255f) - color.B) * fog),
            color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    private void DrawInterface(IReadOnlyList<CapturedUiCommand> commands)
    {
        bool scissor = false;
        UiRect clip = default;
        foreach (CapturedUiCommand command in commands)
        {
            // Changing the scissor flushes raylib's batch, so it is switched just when a command's
            // clip differs from the one in force; a run of commands with the same clip shares one.
            if (command.IsClipped != scissor || (scissor && command.Clip != clip))
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }

                scissor = command.IsClipped;
                clip = command.Clip;
                if (scissor)
                {
                    // Rounds outwards so that partly covered pixels stay visible: X 10.4 to XMax
                    // 50.2 becomes x = 10 and width 51 - 10 = 41. An inverted rectangle gives a
                    // size of zero, not a negative one.
                    int x = (int)MathF.Floor(clip.X);
                    int y = (int)MathF.Floor(clip.Y);
                    Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y));
                }
            }

            RayColor color = ToRaylib(command.Color);
            // A sprite whose upload failed has texture id 0 and counts as untextured; sprite
            // commands then reach the default case and become plain rectangles.
            bool textured = command.SpriteIndex >= 0 && _sprites[command.SpriteIndex].Id != 0;
            Texture2D texture = textured ? _sprites[command.SpriteIndex] : default;
            switch (command.Kind)
            {
                case UiDrawKind.Text:
                    Font font = FontFor(command.FontStyle, command.FontSize);
                    Raylib.DrawTextEx(font, command.Text!, new Vector2(MathF.Round(command.Rect.X), MathF.Round(command.Rect.Y)), command.FontSize, 0f, color);
                    break;
                case UiDrawKind.Sprite when textured:
                    UiRect uv = command.Uv;
                    var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
                    Raylib.DrawTexturePro(texture, source, ToRectangle(command.Rect), Vector2.Zero, 0f, color);
                    break;
                case UiDrawKind.SlicedSprite when textured:
                    DrawSliced(texture, _capture.Sprites[command.SpriteIndex].Border, command.Rect, command.Border, color);
                    break;
                case UiDrawKind.RadialFill:
                    DrawRadial(textured ? texture.Id : Rlgl.GetTextureIdDefault(), command.Rect, command.FillAmount, color);
                    break;
                default:
                    Raylib.DrawRectangleRec(ToRectangle(command.Rect), color);
                    break;
            }
        }

        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Cuts target and texture into three by three cells, each by its own borders, so corners keep
    /// their size while the edges and the middle stretch. A target from 100 to 300 with borders of
    /// 10 is cut at 100, 110, 290 and 300; a 64-pixel texture with borders of 16 at 0, 16, 48 and
    /// 64.
    /// </summary>
    private static void DrawSliced(Texture2D texture, SpriteBorder source, UiRect rect, SpriteBorder border, RayColor color)
    {
        Span<float> toX = stackalloc float[] { rect.X, rect.X + border.Left, rect.XMax - border.Right, rect.XMax };
        Span<float> toY = stackalloc float[] { rect.Y, rect.Y + border.Top, rect.YMax - border.Bottom, rect.YMax };
        Span<float> fromX = stackalloc float[] { 0f, source.Left, texture.Width - source.Right, texture.Width };
        Span<float> fromY = stackalloc float[] { 0f, source.Top, texture.Height - source.Bottom, texture.Height };
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var to = new Rectangle(toX[column], toY[row], toX[column + 1] - toX[column], toY[row + 1] - toY[row]);
                var from = new Rectangle(fromX[column], fromY[row], fromX[column + 1] - fromX[column], fromY[row + 1] - fromY[row]);
                // Cells are empty where a border is zero, and negative where the borders are wider
                // than the rectangle; neither kind is drawn.
                if (to.Width > 0f && to.Height > 0f && from.Width > 0f && from.Height > 0f)
                {
                    Raylib.DrawTexturePro(texture, from, to, Vector2.Zero, 0f, color);
                }
            }
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock as a fan of thin triangles, the texture over the whole rectangle.</summary>
    private static void DrawRadial(uint texture, UiRect rect, float fill, RayColor color)
    {
        // The step count is fixed, so the slices widen with the fill: 15 degrees each at 1, 7.5 at
        // 0.5.
        const int STEPS = 24;
        Vector2 center = rect.Center;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 previous = EdgePoint(rect, 0f);
        for (int step = 1; step <= STEPS; step++)
        {
            Vector2 point = EdgePoint(rect, fill * MathF.Tau * step / STEPS);
            // Centre, new point, old point runs counter-clockwise on screen, the side that
            // back-face culling keeps.
            Vertex(rect, center);
            Vertex(rect, point);
            Vertex(rect, previous);
            previous = point;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Walks from the centre along the angle (0 is up, y grows downwards) to whichever side is met
    /// first. For a 100 by 60 rectangle angle 0 gives 30 up and a quarter turn 50 to the right;
    /// float.MaxValue rules out a side the ray runs almost parallel to.
    /// </summary>
    private static Vector2 EdgePoint(UiRect rect, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float toSide = MathF.Abs(direction.X) > 1e-6f ? rect.Width * 0.5f / MathF.Abs(direction.X) : float.MaxValue;
        float toTop = MathF.Abs(direction.Y) > 1e-6f ? rect.Height * 0.5f / MathF.Abs(direction.Y) : float.MaxValue;
        return rect.Center + (direction * MathF.Min(toSide, toTop));
    }

    private static void Vertex(UiRect rect, Vector2 point)
    {
        Rlgl.TexCoord2f((point.X - rect.X) / rect.Width, (point.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    /// <summary>
    /// Takes the smallest atlas at least as tall as the text, so glyphs are shrunk and not
    /// enlarged: size 30 uses 48. Above 96 the largest atlas is used and enlarged.
    /// </summary>
    private Font FontFor(FontStyle style, float size)
    {
        int s = 0;
        while (s < _atlasSizes.Length - 1 && _atlasSizes[s] < size)
        {
            s++;
        }

        return _fonts[(int)style, s];
    }

    private void SetFrameUniforms()
    {
        FrameCapture frame = _capture;
        Set("lightDirection", frame.HasLight ? frame.LightDirection : Vector3.UnitY, ShaderUniformDataType.Vec3);
        Set("lightColor", frame.HasLight ? ToVector(frame.LightColor) : Vector3.Zero, ShaderUniformDataType.Vec3);
        Set("ambientColor", ToVector(frame.AmbientColor), ShaderUniformDataType.Vec3);
        Set("cameraPosition", frame.CameraPosition, ShaderUniformDataType.Vec3);
        Set("fogEnabled", frame.FogEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        Set("fogColor", ToVector(frame.FogColor), ShaderUniformDataType.Vec3);
        Set("fogRange", new Vector2(frame.FogStart, frame.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// A name the shader lacks gives location -1, and raylib then sets nothing.
    /// </summary>
    private void Set<T>(string name, T value, ShaderUniformDataType type)
        where T : unmanaged
    {
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, type);
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        Texture2D texture;
        // Pinned until LoadTextureFromImage has copied the pixels. The image must not go to
        // UnloadImage, which would try to free memory owned by the managed array.
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Image { Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Id != 0)
        {
            // Mipmaps come first, as raylib picks the trilinear mode by the texture's mipmap
            // count.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        return texture;
    }

    /// <summary>Both styles at the game's atlas sizes, holding the characters the captured texts use.</summary>
    private static Font[,] LoadFonts(string directory, IReadOnlyList<CapturedUiCommand> commands)
    {
        var codepoints = new SortedSet<int>();
        for (int c = 32; c <= 126; c++)
        {
            codepoints.Add(c);
        }

        foreach (CapturedUiCommand command in commands)
        {
            if (command.Text is not null)
            {
                foreach (System.Text.Rune rune in command.Text.EnumerateRunes())
                {
                    codepoints.Add(rune.Value);
                }
            }
        }

        int[] list = new int[codepoints.Count];
        codepoints.CopyTo(list);
        // The order must follow the numeric values of FontStyle, which FontFor uses as the row.
        string[] files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" };
        var fonts = new Font[files.Length, _atlasSizes.Length];
        for (int style = 0; style < files.Length; style++)
        {
            string path = Path.Combine(directory, files[style]);
            // Checked here because LoadFontEx would fall back to raylib's built-in font instead of
            // failing.
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"The font {path} is missing.", path);
            }

            for (int s = 0; s < _atlasSizes.Length; s++)
            {
                fonts[style, s] = Raylib.LoadFontEx(path, _atlasSizes[s], list, list.Length);
                Raylib.SetTextureFilter(fonts[style, s].Texture, TextureFilter.Bilinear);
            }
        }

        return fonts;
    }

    private static Vector3 ToVector(EngineColor color) => new(color.R, color.G, color.B);

    private static RayColor ToRaylib(EngineColor color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>
    /// Out-of-range channels are clamped after rounding: 0.5 gives 127.5 and so 128, 1.2 gives 306
    /// and so 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static Rectangle ToRectangle(UiRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    public unsafe void Dispose()
    {
        foreach (GpuMesh mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (Texture2D texture in _sprites)
        {
            Raylib.UnloadTexture(texture);
        }

        foreach (Font font in _fonts)
        {
            Raylib.UnloadFont(font);
        }

        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadShader(_shader);
        // UnloadMaterial would unload the shader a second time, so just the map array is freed.
        Raylib.MemFree(_material.Maps);
    }
}
