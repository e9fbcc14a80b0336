/*
 * Saves a frame capture to a stream and builds an equal one back from it. The format has no field
 * tags or offsets: the write and read methods are mirrored halves that go through the same values
 * in the same order, so a change to one side needs the same change in the other. Meshes and
 * sprites are shared by reference in memory; in the file they become positions in a list stored
 * ahead of the draws or commands that use them. The path overloads open the file and pass it to
 * the stream overloads, and reading turns truncated or contradictory data into one exception type.
 * No state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A <see cref="FrameCapture"/> as a binary file, little-endian: a short header, the frame's settings, the meshes with
/// their data, the draws (by mesh), the quads, the sprites with their pixels and the interface's commands (by sprite).
/// A file that is not one, or is cut short or inconsistent, is refused with what is wrong with it.
/// </summary>
public static class FrameCaptureFile
{
    /// <summary>
    /// BinaryWriter puts the low byte first, so the file begins with the bytes 4B 46 52 4D, which
    /// read as the letters in order.
    /// </summary>
    private const uint MAGIC = 0x4D52464B; // "KFRM"
    /// <summary>
    /// Reading accepts this number alone. Raise it with any change to the layout, since an older
    /// file would otherwise be read with its fields shifted.
    /// </summary>
    private const int VERSION = 1;

    /// <summary>Beyond any frame the game draws; a count above it is a damaged file, not a frame to allocate for.</summary>
    private const int MAX_COUNT = 1 << 24;

    /// <summary>
    /// Replaces a file already at the path, because File.Create truncates it, and makes the missing
    /// folders on the way.
    /// </summary>
    public static void Write(string path, FrameCapture capture)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The full path is taken first so that a bare file name yields the current directory
        // rather than an empty folder name. A root path has no parent and gives null, which skips
        // the creation below.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using FileStream stream = File.Create(path);
        Write(stream, capture);
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open for the caller. The
    /// overload of BinaryWriter.Write follows from each value's static type, so changing a captured
    /// field's type, say from float to double, changes the file's layout without any edit here.
    /// </summary>
    public static void Write(Stream stream, FrameCapture capture)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(capture);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        // Everything from here to the fog distances has a fixed size, 259 bytes in all, so the
        // mesh count starts at offset 259. The camera, light and fog values are written even when
        // their flags are false, which keeps that size constant.
        w.Write(MAGIC);
        w.Write(VERSION);
        w.Write(capture.ScreenWidth);
        w.Write(capture.ScreenHeight);
        WriteColor(w, capture.SkyTop);
        WriteColor(w, capture.SkyBottom);
        w.Write(capture.HasCamera);
        WriteMatrix(w, capture.WorldToCamera);
        WriteMatrix(w, capture.Projection);
        WriteVector(w, capture.CameraPosition);
        w.Write(capture.HasLight);
        WriteVector(w, capture.LightDirection);
        WriteColor(w, capture.LightColor);
        WriteColor(w, capture.AmbientColor);
        w.Write(capture.FogEnabled);
        WriteColor(w, capture.FogColor);
        w.Write(capture.FogStart);
        w.Write(capture.FogEnd);

        // Compares meshes by reference, so two meshes with identical data keep separate entries.
        var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        w.Write(capture.Meshes.Count);
        foreach (Mesh mesh in capture.Meshes)
        {
            // The count is evaluated before the mesh is added, so the first gets 0, the second 1,
            // matching their positions in the reader's array. A mesh listed twice makes Add throw.
            meshIndex.Add(mesh, meshIndex.Count);
            WriteMesh(w, mesh);
        }

        // Draws follow the meshes so that the reader can resolve each index as soon as it meets
        // it.
        WriteDraws(w, capture.Opaque, meshIndex);
        WriteDraws(w, capture.Transparent, meshIndex);
        // Each quad takes 65 bytes: four corners of 12, four colours of 4 and one flag.
        w.Write(capture.Quads.Count);
        foreach (RenderQuad quad in capture.Quads)
        {
            WriteVector(w, quad.A);
            WriteVector(w, quad.B);
            WriteVector(w, quad.C);
            WriteVector(w, quad.D);
            WriteColor32(w, quad.ColorA);
            WriteColor32(w, quad.ColorB);
            WriteColor32(w, quad.ColorC);
            WriteColor32(w, quad.ColorD);
            w.Write(quad.Soft);
        }

        w.Write(capture.Sprites.Count);
        foreach (Sprite sprite in capture.Sprites)
        {
            w.Write(sprite.Name);
            w.Write(sprite.Width);
            w.Write(sprite.Height);
            WriteBorder(w, sprite.Border);
            // The pixels carry no length of their own. The reader works it out as width × height ×
            // 4, so the array must be exactly that long or everything after it is misread.
            w.Write(sprite.Pixels);
        }

        w.Write(capture.Interface.Count);
        foreach (CapturedUiCommand command in capture.Interface)
        {
            // −1 stands for no sprite and is valid; with 3 sprites the accepted range is −1 to 2.
            if (command.SpriteIndex < -1 || command.SpriteIndex >= capture.Sprites.Count)
            {
                throw new ArgumentException($"An interface command refers to sprite {command.SpriteIndex} of {capture.Sprites.Count}.", nameof(capture));
            }

            // Stored in one byte, so the enum's values must stay within 0–255 to survive the cast.
            w.Write((byte)command.Kind);
            WriteRect(w, command.Rect);
            WriteColor(w, command.Color);
            w.Write(command.IsClipped);
            WriteRect(w, command.Clip);
            // The flag keeps a null text apart from an empty one, and BinaryWriter cannot write a
            // null string.
            w.Write(command.Text is not null);
            if (command.Text is not null)
            {
                w.Write(command.Text);
            }

            w.Write(command.FontSize);
            w.Write((byte)command.FontStyle);
            w.Write(command.FillAmount);
            w.Write(command.SpriteIndex);
            WriteRect(w, command.Uv);
            WriteBorder(w, command.Border);
        }
    }

    /// <summary>Reads a capture; <see cref="InvalidDataException"/> says what is wrong with a file that is not a whole one.</summary>
    public static FrameCapture Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using FileStream stream = File.OpenRead(path);
        return Read(stream);
    }

    /// <summary>
    /// Reads from the stream's current position and leaves the stream open. The null check stands
    /// outside the try, so a null argument is reported as the caller's mistake and not as a damaged
    /// file.
    /// </summary>
    public static FrameCapture Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            return ReadCapture(r);
        }
        catch (EndOfStreamException)
        {
            // Raised by BinaryReader when a value runs past the end, and by ReadExactly for short
            // pixel data.
            throw new InvalidDataException("The frame capture is cut short.");
        }
        catch (ArgumentException e)
        {
            // Covers the exceptions that constructors and Mesh.SetData raise for values they
            // reject, keeping the original as the inner one. An InvalidDataException thrown by the
            // checks further down is not an ArgumentException and passes through unchanged.
            throw new InvalidDataException($"The frame capture does not hold together: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads into locals in file order and builds the capture only at the end, so a failure
    /// part-way yields no half-filled object.
    /// </summary>
    private static FrameCapture ReadCapture(BinaryReader r)
    {
        // Checked before anything else, so that a foreign file is refused before any of its bytes
        // are taken as counts.
        if (r.ReadUInt32() != MAGIC)
        {
            throw new InvalidDataException("The file is not a frame capture.");
        }

        int version = r.ReadInt32();
        if (version != VERSION)
        {
            throw new InvalidDataException($"The frame capture is of version {version}; this build reads version {VERSION}.");
        }

        int width = r.ReadInt32();
        int height = r.ReadInt32();
        Color skyTop = ReadColor(r);
        Color skyBottom = ReadColor(r);
        bool hasCamera = r.ReadBoolean();
        Matrix4x4 worldToCamera = ReadMatrix(r);
        Matrix4x4 projection = ReadMatrix(r);
        Vector3 cameraPosition = ReadVector(r);
        bool hasLight = r.ReadBoolean();
        Vector3 lightDirection = ReadVector(r);
        Color lightColor = ReadColor(r);
        Color ambient = ReadColor(r);
        bool fog = r.ReadBoolean();
        Color fogColor = ReadColor(r);
        float fogStart = r.ReadSingle();
        float fogEnd = r.ReadSingle();

        // These must be complete before the draws, which turn their stored indices into references
        // to this array's elements.
        var meshes = new Mesh[ReadCount(r, "meshes")];
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = ReadMesh(r);
        }

        MeshDrawItem[] opaque = ReadDraws(r, meshes);
        MeshDrawItem[] transparent = ReadDraws(r, meshes);
        var quads = new RenderQuad[ReadCount(r, "quads")];
        for (int i = 0; i < quads.Length; i++)
        {
            Vector3 a = ReadVector(r);
            Vector3 b = ReadVector(r);
            Vector3 c = ReadVector(r);
            Vector3 d = ReadVector(r);
            Color32 colorA = ReadColor32(r);
            Color32 colorB = ReadColor32(r);
            Color32 colorC = ReadColor32(r);
            Color32 colorD = ReadColor32(r);
            // Arguments are evaluated left to right, so the soft flag is read here last, after the
            // four colours, as it was written.
            quads[i] = new RenderQuad(a, b, c, d, colorA, colorB, colorC, colorD, r.ReadBoolean());
        }

        var sprites = new Sprite[ReadCount(r, "sprites")];
        for (int i = 0; i < sprites.Length; i++)
        {
            string name = r.ReadString();
            int spriteWidth = r.ReadInt32();
            int spriteHeight = r.ReadInt32();
            SpriteBorder border = ReadBorder(r);
            // The product is taken as a long because 65536 × 65536 would wrap to 0 in an int and
            // pass. The limit is also what keeps the byte length below in range: 16,777,216 pixels
            // × 4 is 67,108,864, well within an int.
            if (spriteWidth <= 0 || spriteHeight <= 0 || (long)spriteWidth * spriteHeight > MAX_COUNT)
            {
                throw new InvalidDataException($"Sprite '{name}' is {spriteWidth}×{spriteHeight} pixels.");
            }

            sprites[i] = new Sprite(name, spriteWidth, spriteHeight, ReadExactly(r, spriteWidth * spriteHeight * 4), border);
        }

        var commands = new CapturedUiCommand[ReadCount(r, "interface commands")];
        for (int i = 0; i < commands.Length; i++)
        {
            var kind = (UiDrawKind)r.ReadByte();
            // Any byte can be cast to the enum, so an undefined value has to be caught here or it
            // would travel on into the capture.
            if (!Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"Interface command {i} is of unknown kind {(int)kind}.");
            }

            UiRect rect = ReadRect(r);
            Color color = ReadColor(r);
            bool clipped = r.ReadBoolean();
            UiRect clip = ReadRect(r);
            string? text = r.ReadBoolean() ? r.ReadString() : null;
            float fontSize = r.ReadSingle();
            var style = (FontStyle)r.ReadByte();
            if (!Enum.IsDefined(style))
            {
                throw new InvalidDataException($"Interface command {i} has unknown font style {(int)style}.");
            }

            float fill = r.ReadSingle();
            int sprite = r.ReadInt32();
            // The same range as the writer enforces, tested against the sprites just read; −1 is
            // kept as it is.
            if (sprite < -1 || sprite >= sprites.Length)
            {
                throw new InvalidDataException($"Interface command {i} refers to sprite {sprite}; the capture holds {sprites.Length}.");
            }

            // Other kinds may go without a text, so the presence flag alone cannot tell whether
            // the command is complete.
            if (kind == UiDrawKind.Text && text is null)
            {
                throw new InvalidDataException($"Interface command {i} is a text without one.");
            }

            // The texture rectangle and then the border are still unread at this point; evaluation
            // order takes them in the order they were written.
            commands[i] = new CapturedUiCommand(kind, rect, color, clipped, clip, text, fontSize, style, fill, sprite, ReadRect(r), ReadBorder(r));
        }

        // Nothing is read from here on, so the order of these assignments is free, unlike that of
        // the reads above.
        return new FrameCapture
        {
            ScreenWidth = width,
            ScreenHeight = height,
            SkyTop = skyTop,
            SkyBottom = skyBottom,
            HasCamera = hasCamera,
            WorldToCamera = worldToCamera,
            Projection = projection,
            CameraPosition = cameraPosition,
            HasLight = hasLight,
            LightDirection = lightDirection,
            LightColor = lightColor,
            AmbientColor = ambient,
            FogEnabled = fog,
            FogColor = fogColor,
            FogStart = fogStart,
            FogEnd = fogEnd,
            Meshes = meshes,
            Opaque = opaque,
            Transparent = transparent,
            Quads = quads,
            Sprites = sprites,
            Interface = commands,
        };
    }

    /// <summary>
    /// One vertex count serves the positions, normals and colours, so each of the three must hold
    /// exactly that many entries. That comes to 28 bytes a vertex, or 36 with texture coordinates.
    /// </summary>
    private static void WriteMesh(BinaryWriter w, Mesh mesh)
    {
        w.Write(mesh.Name);
        w.Write(mesh.VertexCount);
        foreach (Vector3 v in mesh.Vertices)
        {
            WriteVector(w, v);
        }

        foreach (Vector3 n in mesh.Normals)
        {
            WriteVector(w, n);
        }

        foreach (Color32 c in mesh.Colors)
        {
            WriteColor32(w, c);
        }

        // The reader takes one pair per vertex when this is true and none when it is false, so the
        // list must be empty in the second case.
        w.Write(mesh.HasUv);
        foreach (Vector2 uv in mesh.Uv)
        {
            w.Write(uv.X);
            w.Write(uv.Y);
        }

        w.Write(mesh.IndexCount);
        foreach (int index in mesh.Indices)
        {
            w.Write(index);
        }
    }

    /// <summary>
    /// Rebuilds a new mesh from the arrays in the order WriteMesh laid them down. The name comes
    /// first, which lets the count errors say which mesh is damaged.
    /// </summary>
    private static Mesh ReadMesh(BinaryReader r)
    {
        string name = r.ReadString();
        int count = ReadCount(r, $"vertices of mesh '{name}'");
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color32[count];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = ReadVector(r);
        }

        for (int i = 0; i < count; i++)
        {
            normals[i] = ReadVector(r);
        }

        for (int i = 0; i < count; i++)
        {
            colors[i] = ReadColor32(r);
        }

        // Stays null, rather than becoming an empty array, when the mesh was saved without texture
        // coordinates.
        Vector2[]? uv = null;
        if (r.ReadBoolean())
        {
            uv = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            }
        }

        var indices = new int[ReadCount(r, $"indices of mesh '{name}'")];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = r.ReadInt32();
        }

        var mesh = new Mesh(name);
        // An ArgumentException from here, for data the mesh refuses, reaches the caller of Read as
        // InvalidDataException.
        mesh.SetData(vertices, normals, colors, indices, uv);
        return mesh;
    }

    /// <summary>
    /// Stores each draw as 105 bytes, with the mesh given by its position in the index the caller
    /// built. List order is preserved, which matters because draws are kept in drawing order.
    /// </summary>
    private static void WriteDraws(BinaryWriter w, IReadOnlyList<MeshDrawItem> draws, Dictionary<Mesh, int> meshIndex)
    {
        w.Write(draws.Count);
        foreach (MeshDrawItem item in draws)
        {
            // A hand-built capture can name a mesh it does not list; no index could stand for it,
            // so writing stops.
            if (!meshIndex.TryGetValue(item.Mesh, out int index))
            {
                throw new ArgumentException($"A draw of mesh '{item.Mesh.Name}' is not among the capture's meshes.", nameof(draws));
            }

            w.Write(index);
            WriteMatrix(w, item.World);
            WriteColor(w, item.Color);
            WriteColor(w, item.Emission);
            w.Write(item.Unlit);
            w.Write(item.Distance);
        }
    }

    /// <summary>
    /// Draws with the same index share one Mesh instance again, as they did before saving.
    /// </summary>
    private static MeshDrawItem[] ReadDraws(BinaryReader r, Mesh[] meshes)
    {
        var draws = new MeshDrawItem[ReadCount(r, "draws")];
        for (int i = 0; i < draws.Length; i++)
        {
            int index = r.ReadInt32();
            // One comparison covers both ends: −1 becomes 4,294,967,295 as a uint and fails like
            // any index that is too large.
            if ((uint)index >= (uint)meshes.Length)
            {
                throw new InvalidDataException($"A draw refers to mesh {index}; the capture holds {meshes.Length}.");
            }

            Matrix4x4 world = ReadMatrix(r);
            Color color = ReadColor(r);
            Color emission = ReadColor(r);
            bool unlit = r.ReadBoolean();
            draws[i] = new MeshDrawItem(meshes[index], world, color, emission, unlit, r.ReadSingle());
        }

        return draws;
    }

    /// <summary>
    /// Has to be used for each count that sizes an array, so that a damaged number is refused
    /// before memory is allocated for it. Zero is valid and gives an empty list.
    /// </summary>
    private static int ReadCount(BinaryReader r, string what)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MAX_COUNT)
        {
            throw new InvalidDataException($"The frame capture gives {count} {what}.");
        }

        return count;
    }

    private static byte[] ReadExactly(BinaryReader r, int length)
    {
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length is compared and the shortage raised as the exception Read expects.
        byte[] bytes = r.ReadBytes(length);
        return bytes.Length == length ? bytes : throw new EndOfStreamException();
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// Relies on C# evaluating arguments left to right, as the other one-line readers do; the
    /// constructor's parameter order must match the order of the writes.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteColor(BinaryWriter w, Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    private static Color ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// One byte a channel, 4 in all, where WriteColor spends 16; the two are not interchangeable in
    /// the file.
    /// </summary>
    private static void WriteColor32(BinaryWriter w, Color32 c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    private static Color32 ReadColor32(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    /// <summary>
    /// Row by row, 64 bytes, with the translation of a row-vector matrix in the last four values.
    /// </summary>
    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                w.Write(m[row, column]);
            }
        }
    }

    /// <summary>
    /// Must nest its loops as WriteMatrix does; swapping rows and columns on one side would
    /// transpose each matrix.
    /// </summary>
    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                m[row, column] = r.ReadSingle();
            }
        }

        return m;
    }

    private static void WriteRect(BinaryWriter w, UiRect rect)
    {
        w.Write(rect.X);
        w.Write(rect.Y);
        w.Write(rect.Width);
        w.Write(rect.Height);
    }

    private static UiRect ReadRect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteBorder(BinaryWriter w, SpriteBorder border)
    {
        w.Write(border.Left);
        w.Write(border.Top);
        w.Write(border.Right);
        w.Write(border.Bottom);
    }

    /// <summary>
    /// Left, top, right, bottom: swapping two of them here would still read without error but give
    /// the sprite the wrong borders.
    /// </summary>
    private static SpriteBorder ReadBorder(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
